/*
 * Turns a YAML value into a colour held in a Vector4 or in a struct with four channel fields.
 * IsColour decides whether a type qualifies; TryRead then parses a scalar through Hex or a
 * sequence through List into four floats in r, g, b, a order and stores them in the target. The
 * reflected fields are cached per type, and a value that does not parse gives false, not an
 * exception.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Cleanroom.Platform;

/// <summary>
/// Colours: "#rrggbb", "#rrggbbaa" or [r, g, b, a] from 0 to 1. Any struct with float fields
/// r, g, b and a takes them, as does Vector4 (x, y, z, w).
/// </summary>
internal static class ColourValue
{
    public static bool IsColour(Type type) => type == typeof(Vector4) || Channels(type) != null;

    public static bool TryRead(YamlValue yaml, Type type, out object? colour)
    {
        colour = null;
        float[]? c = yaml.Kind switch
        {
            YamlKind.Scalar => Hex(yaml.Value ?? ""),
            YamlKind.Sequence => List(yaml),
            _ => null,
        };
        if (c == null) return false;
        if (type == typeof(Vector4))
        {
            colour = new Vector4(c[0], c[1], c[2], c[3]);
            return true;
        }
        // Relies on the type having passed IsColour: for another type Channels returns null and
        // the loop would throw.
        var channels = Channels(type)!;
        var boxed = Activator.CreateInstance(type)!;
        // SetValue changes the struct inside its box, so it stays typed as object until filled.
        for (var i = 0; i < 4; i++) channels[i].SetValue(boxed, c[i]);
        colour = boxed;
        return true;
    }

    /// <summary>
    /// A null result is cached too, so a struct that is no colour is not searched again.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldInfo[]?> ChannelCache = new();

    private static FieldInfo[]? Channels(Type type) => type.IsValueType ? ChannelCache.GetOrAdd(type, FindChannels) : null;

    private static FieldInfo[]? FindChannels(Type type)
    {
        if (!type.IsValueType || type.IsPrimitive || type.IsEnum) return null;
        var fields = new[] { "r", "g", "b", "a" }.Select(n => type.GetField(n, BindingFlags.Instance | BindingFlags.Public)).ToArray();
        if (!fields.All(f => f != null && f.FieldType == typeof(float) && !f.IsInitOnly)) return null;
        return fields.Select(f => f!).ToArray();
    }

    private static float[]? Hex(string text)
    {
        text = text.Trim();
        if (!text.StartsWith('#') || (text.Length != 7 && text.Length != 9)) return null;
        var c = new float[] { 0, 0, 0, 1 };
        // Two digits a pass: "#ff8000" gives 1, about 0.502 and 0, and keeps the preset alpha of
        // 1.
        for (var i = 0; i < (text.Length - 1) / 2; i++)
        {
            if (!byte.TryParse(text.AsSpan(1 + 2 * i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var b)) return null;
            c[i] = b / 255f;
        }
        return c;
    }

    private static float[]? List(YamlValue seq)
    {
        if (seq.Count is not (3 or 4)) return null;
        var c = new float[] { 0, 0, 0, 1 };
        var i = 0;
        foreach (var item in seq.Children)
        {
            if (!item.IsScalar || !ScalarValue.TryParse(item.Value ?? "", typeof(float), out var f)) return null;
            c[i++] = (float)f!;
        }
        return c;
    }
}
