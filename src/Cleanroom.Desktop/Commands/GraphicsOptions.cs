/*
 * Holds three graphics switches as command-line options and turns their text into GraphicsChoice
 * values. AddTo puts them on a command together with a validator that refuses text
 * GraphicsSettings.Parse does not know, and the accessors parse the same text again once the
 * command runs. An option left out gives null, which stays distinct from an explicit auto.
 */
using System.CommandLine;
using System.CommandLine.Parsing;

namespace Cleanroom.Desktop;

/// <summary>The window commands' --msaa, --shadows and --pixel-light options: auto, on or off, over the stored settings.</summary>
public sealed class GraphicsOptions
{
    public Option<string?> Msaa { get; } = new("--msaa") { Description = "Multisample anti-aliasing: auto (the default: 4 samples on a graphics card, none on a software renderer), on or off" };

    public Option<string?> Shadows { get; } = new("--shadows") { Description = "The main light's shadows: auto (the default: on a graphics card, off on a software renderer), on or off" };

    public Option<string?> PixelLight { get; } = new("--pixel-light") { Description = "Light worked out per pixel, with normal maps and highlights: auto (the default: on a graphics card; on a software renderer light is worked out per vertex), on or off" };

    public void AddTo(Command command)
    {
        command.Options.Add(Msaa);
        command.Options.Add(Shadows);
        command.Options.Add(PixelLight);
        command.Validators.Add(result =>
        {
            foreach (var option in new[] { Msaa, Shadows, PixelLight })
                if (result.GetValue(option) is { } text && GraphicsSettings.Parse(text) == null)
                    result.AddError($"{option.Name} takes auto, on or off; \"{text}\" is none of them");
        });
    }

    /// <summary>
    /// Null means that the option was not given: text that does not parse has been refused by the
    /// validator from AddTo, so no action runs with it.
    /// </summary>
    public GraphicsChoice? MsaaOf(ParseResult r) => r.GetValue(Msaa) is { } t ? GraphicsSettings.Parse(t) : null;

    public GraphicsChoice? ShadowsOf(ParseResult r) => r.GetValue(Shadows) is { } t ? GraphicsSettings.Parse(t) : null;

    public GraphicsChoice? PixelLightOf(ParseResult r) => r.GetValue(PixelLight) is { } t ? GraphicsSettings.Parse(t) : null;
}
