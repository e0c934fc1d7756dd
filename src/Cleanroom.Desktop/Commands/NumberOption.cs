using System.CommandLine;
using System.Globalization;

namespace Cleanroom.Desktop;

/// <summary>
/// An option taking a decimal number. A value that is not a finite number is refused with a plain
/// message, so the checks that read the option afterwards only ever see numbers.
/// </summary>
public static class NumberOption
{
    public static Option<double?> Create(string name, string description) => new(name)
    {
        Description = description,
        CustomParser = result =>
        {
            var text = result.Tokens.Count > 0 ? result.Tokens[^1].Value : "";
            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && double.IsFinite(value)) return value;
            result.AddError($"{name} takes a number; \"{text}\" is not a finite number");
            return null;
        },
    };

    /// <summary>The option's value in a check, or null when it was not given or did not parse (its error is already reported).</summary>
    public static double? Read(System.CommandLine.Parsing.CommandResult result, Option<double?> option)
    {
        if (result.GetResult(option) == null) return null;
        try
        {
            return result.GetValue(option);
        }
        catch (InvalidOperationException)
        {
            return null; // the value did not parse; the parser has reported it
        }
    }
}
