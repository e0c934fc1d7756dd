using Cleanroom.Platform;
using Cleanroom.Platform.Rendering;
using Raylib_cs;

namespace Cleanroom.Desktop.Tests;

/// <summary>An engine with the window's renderer, stepped one drawn frame at a time (call on the window's thread).</summary>
public sealed class RenderScene : IDisposable
{
    private readonly UiFont font;

    public RenderScene()
    {
        Loop = new HeadlessLoop();
        font = UiFont.Load(null, Loop.Engine.Log);
        var input = Loop.Engine.AddSystem(new DesktopInput());
        Renderer = Loop.Engine.AddSystem(new SceneRenderer(font, input));
    }

    public HeadlessLoop Loop { get; }

    public SceneRenderer Renderer { get; }

    /// <summary>Runs one frame inside a drawing and reads back what it drew.</summary>
    public Pixels Draw()
    {
        Raylib.BeginDrawing();
        Loop.Frame();
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        try
        {
            return Pixels.From(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        Renderer.Dispose();
        font.Dispose();
    }
}
