using Cleanroom.Platform;

namespace Cleanroom.Desktop;

/// <summary>Whether a costly part of the picture is drawn: as the machine allows, never, or always.</summary>
public enum GraphicsChoice
{
    Auto = 0,
    Off = 1,
    On = 2,
}

/// <summary>
/// The picture's costly parts: multisample anti-aliasing, the main light's shadows and light
/// worked out per pixel. Each is "auto" unless set: on a graphics card that draws all three (four
/// samples for anti-aliasing); a software renderer (Mesa's llvmpipe on a virtual screen, for one)
/// cannot hold 60 frames a second with any of them, so there auto leaves anti-aliasing and shadows
/// off and works light out at the triangles' corners. Kept in the stored settings
/// ("Graphics_Msaa", "Graphics_Shadows", "Graphics_PixelLight": 0 auto, 1 off, 2 on); a run's
/// options override them.
/// </summary>
public sealed class GraphicsSettings
{
    public const string MsaaKey = "Graphics_Msaa";
    public const string ShadowsKey = "Graphics_Shadows";
    public const string PixelLightKey = "Graphics_PixelLight";

    /// <summary>Texels along each side of the shadow map.</summary>
    public const int ShadowMapSize = 2048;

    public GraphicsChoice Msaa { get; set; }

    public GraphicsChoice Shadows { get; set; }

    public GraphicsChoice PixelLight { get; set; }

    /// <summary>Read from the stored settings; a value out of range counts as auto.</summary>
    public static GraphicsSettings From(StoredSettings store) => new()
    {
        Msaa = Choice(store.GetInt(MsaaKey)),
        Shadows = Choice(store.GetInt(ShadowsKey)),
        PixelLight = Choice(store.GetInt(PixelLightKey)),
    };

    private static GraphicsChoice Choice(int value) => Enum.IsDefined((GraphicsChoice)value) ? (GraphicsChoice)value : GraphicsChoice.Auto;

    /// <summary>"auto", "on" or "off" as a choice; null for anything else.</summary>
    public static GraphicsChoice? Parse(string text) => text.ToLowerInvariant() switch
    {
        "auto" => GraphicsChoice.Auto,
        "on" => GraphicsChoice.On,
        "off" => GraphicsChoice.Off,
        _ => null,
    };

    /// <summary>Whether the window is asked for multisampling (before it opens and its renderer is known).</summary>
    public bool WantsMsaa => Msaa != GraphicsChoice.Off;

    /// <summary>Whether the window keeps multisampling on the renderer OpenGL names (raylib's "Renderer:" line).</summary>
    public bool MsaaOn(string? glRenderer) => On(Msaa, glRenderer);

    /// <summary>Whether shadows are drawn by the renderer OpenGL names.</summary>
    public bool ShadowsOn(string? glRenderer) => On(Shadows, glRenderer);

    /// <summary>Whether light is worked out per pixel (else at the triangles' corners) on the renderer OpenGL names.</summary>
    public bool PixelLightOn(string? glRenderer) => On(PixelLight, glRenderer);

    private static bool On(GraphicsChoice choice, string? glRenderer) => choice switch
    {
        GraphicsChoice.On => true,
        GraphicsChoice.Off => false,
        _ => !IsSoftwareRenderer(glRenderer),
    };

    /// <summary>A line for the log: the renderer and what is drawn on it.</summary>
    public string Describe(string? glRenderer) =>
        $"graphics: {glRenderer ?? "an unnamed OpenGL renderer"}; shadows {State(ShadowsOn(glRenderer), Shadows)}, anti-aliasing {State(MsaaOn(glRenderer), Msaa)}, "
        + $"light {(PixelLightOn(glRenderer) ? "per pixel" : "per vertex")}{(PixelLight == GraphicsChoice.Auto ? " (auto)" : "")}";

    private static string State(bool on, GraphicsChoice choice) => (on ? "on" : "off") + (choice == GraphicsChoice.Auto ? " (auto)" : "");

    /// <summary>The renderers that draw on the processor.</summary>
    public static bool IsSoftwareRenderer(string? glRenderer) =>
        glRenderer != null && (glRenderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || glRenderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || glRenderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase)
            || glRenderer.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase)
            || glRenderer.Contains("Basic Render", StringComparison.OrdinalIgnoreCase));
}
