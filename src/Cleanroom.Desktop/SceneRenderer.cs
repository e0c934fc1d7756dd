using Cleanroom.Platform;
using Cleanroom.Platform.Rendering;
using Raylib_cs;

namespace Cleanroom.Desktop;

/// <summary>Draws the frame in the engine's render step: the scene from the main camera, then the overlays.</summary>
public sealed class SceneRenderer : EngineSystem, IDisposable
{
    private readonly UiFont font;
    private readonly DesktopInput input;

    public SceneRenderer(UiFont font, DesktopInput input)
    {
        this.font = font;
        this.input = input;
    }

    public override int Order => 1000;

    public static readonly Color EmptyBackground = new(40, 44, 52, 255);

    // Made here, not in the middle of a frame's pass over the systems.
    protected override void Attached() => StatusHint.Of(Engine);

    protected override void Render()
    {
        Raylib.ClearBackground(EmptyBackground);
        StatusOverlay.Draw(Engine, font);
        if (input.HelpVisible) HelpOverlay.Draw(input, font);
    }

    public void Dispose()
    {
    }
}
