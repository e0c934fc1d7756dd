/*
 * Takes keys, texts and number lists out of YAML values for the rest of the class. The readers
 * that are given a scope report a misfit themselves, so callers can just skip the value; Numbers
 * reports nothing and leaves the message to its caller. Scalar, Items and Show share IsNull's view
 * of what counts as no value.
 */
using YamlDotNet.Core;

namespace Cleanroom.Platform;

/// <summary>Reading YAML values: keys, plain values, lists of numbers, and how a value is shown in a message.</summary>
internal sealed partial class ContentReader
{
    // ---- small readers ----------------------------------------------------------------

    private bool KeyName(YamlValue key, ReferenceScope scope, out string name)
    {
        if (key.IsScalar && !string.IsNullOrEmpty(key.Value))
        {
            name = key.Value;
            return true;
        }
        Report(scope, key, "a key is a plain name");
        name = "";
        return false;
    }

    private bool Scalar(YamlValue yaml, ReferenceScope scope, string what, out string value)
    {
        // A null is refused, but a quoted empty string passes and gives "".
        if (yaml.IsScalar && !IsNull(yaml))
        {
            value = yaml.Value ?? "";
            return true;
        }
        Report(scope, yaml, $"{what} needs a plain value, not {Show(yaml)}");
        value = "";
        return false;
    }

    private YamlValue.Items Items(YamlValue yaml, ReferenceScope scope, string problem)
    {
        if (!yaml.IsSequence && !IsNull(yaml)) Report(scope, yaml, problem);
        return yaml.Children;
    }

    /// <summary>
    /// Needs a list of min to max items that all parse as float, and room for max of them in
    /// values. On false, values may already be partly filled, so it must not be used.
    /// </summary>
    private static bool Numbers(YamlValue yaml, int min, int max, Span<float> values)
    {
        if (!yaml.IsSequence || yaml.Count < min || yaml.Count > max) return false;
        var i = 0;
        foreach (var item in yaml.Children)
        {
            if (!item.IsScalar || !ScalarValue.TryParse(item.Value ?? "", typeof(float), out var f)) return false;
            values[i++] = (float)f!;
        }
        return true;
    }

    /// <summary>"~", "null" or nothing at all, unquoted.</summary>
    internal static bool IsNull(YamlValue yaml) =>
        yaml.IsScalar && yaml.Style is ScalarStyle.Plain or ScalarStyle.Any && yaml.Value is null or "" or "~" or "null" or "Null" or "NULL";

    private void Wrong(ReferenceScope scope, YamlValue yaml, Subject subject, string kind) =>
        Report(scope, yaml, $"{subject} needs {kind}, not {Show(yaml)}");

    /// <summary>
    /// Null is tested first, so an unquoted null shows as "nothing". Text over 40 characters is cut
    /// to 40 and an ellipsis added.
    /// </summary>
    private static string Show(YamlValue yaml) => yaml.Kind switch
    {
        YamlKind.Scalar when IsNull(yaml) => "nothing",
        YamlKind.Scalar => "\"" + (yaml.Value!.Length > 40 ? yaml.Value[..40] + "…" : yaml.Value) + "\"",
        YamlKind.Sequence => "a list",
        YamlKind.Mapping => "a mapping",
        _ => "an alias",
    };
}
