/*
 * Turns the text of a scalar into a value of a requested .NET type, independent of the machine's
 * culture. IsScalarType tells which types are covered, and KindOf words what such a type accepts.
 * TryParse trims the text, then branches by type, with the integer types sharing the last path; it
 * reports bad or out-of-range text by returning false.
 */
using System.Globalization;

namespace Cleanroom.Platform;

/// <summary>Numbers, flags and enum names written as plain YAML scalars.</summary>
internal static class ScalarValue
{
    public static bool IsScalarType(Type type) =>
        type.IsEnum || type == typeof(bool) || type == typeof(int) || type == typeof(float) || type == typeof(double)
        || type == typeof(long) || type == typeof(short) || type == typeof(byte) || type == typeof(uint)
        || type == typeof(ulong) || type == typeof(ushort) || type == typeof(sbyte) || type == typeof(decimal);

    public static string KindOf(Type type) =>
        type == typeof(bool) ? "true or false"
        : type.IsEnum ? $"one of {string.Join(", ", Enum.GetNames(type))}"
        : type == typeof(float) || type == typeof(double) || type == typeof(decimal) ? "a number"
        : "a whole number";

    /// <summary>
    /// Expects a type that IsScalarType accepts, since whatever matches no earlier branch is read
    /// as an integer.
    /// </summary>
    public static bool TryParse(string text, Type type, out object? value)
    {
        value = null;
        text = text.Trim();
        if (type == typeof(bool))
        {
            if (text is "true" or "True" or "TRUE") value = true;
            else if (text is "false" or "False" or "FALSE") value = false;
            return value != null;
        }
        if (type == typeof(float))
        {
            if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || double.IsNaN(d)) return false;
            var f = (float)d;
            // A finite double can still be too large for a float: "1e39" parses above but becomes
            // infinity in the cast.
            if (float.IsInfinity(f)) return false;
            value = f;
            return true;
        }
        if (type == typeof(double))
        {
            if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !double.IsFinite(d)) return false;
            value = d;
            return true;
        }
        if (type == typeof(decimal))
        {
            if (!decimal.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var m)) return false;
            value = m;
            return true;
        }
        if (type.IsEnum) return TryParseEnum(text, type, out value);
        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l))
        {
            // Only ulong reaches past long's range: 9223372036854775808 fails as a long but is
            // read here.
            if (type != typeof(ulong) || !ulong.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var ul)) return false;
            value = ul;
            return true;
        }
        // ChangeType checks the range of the target type, so 300 for a byte or -1 for a uint
        // overflows and returns false.
        try
        {
            value = Convert.ChangeType(l, type, CultureInfo.InvariantCulture);
            return true;
        }
        catch (OverflowException)
        {
            return false;
        }
    }

    /// <summary>By name only ("Palm"; "A, B" for flags): a number would hide a renamed or reordered member.</summary>
    private static bool TryParseEnum(string text, Type type, out object? value)
    {
        value = null;
        var names = Enum.GetNames(type);
        // Must come before Enum.TryParse, which would accept "3". Names match by exact case, and
        // an empty part, as in "A,", is refused.
        foreach (var part in text.Split(','))
            if (Array.IndexOf(names, part.Trim()) < 0) return false;
        if (!Enum.TryParse(type, text, ignoreCase: false, out var parsed)) return false;
        value = parsed;
        return true;
    }
}
