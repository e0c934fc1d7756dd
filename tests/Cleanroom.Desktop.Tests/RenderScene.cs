using Cleanroom.Platform;
using Cleanroom.Platform.Rendering;
using Raylib_cs;

namespace Cleanroom.Desktop.Tests;

/// <summary>An engine with the window's renderer, stepped one drawn frame at a time (call on the window's thread).</summary>
public sealed class RenderScene : IDisposable
{
    private readonly UiFonts fonts;

    /// <summary>With the repository's content folder, text uses its TrueType font; without, raylib's.</summary>
    public RenderScene(string? contentDir = null)
    {
        Loop = new HeadlessLoop();
        fonts = UiFonts.Load(contentDir, Loop.Engine.Log);
        Input = Loop.Engine.AddSystem(new DesktopInput());
        Renderer = Loop.Engine.AddSystem(new SceneRenderer(fonts, Input));
    }

    public HeadlessLoop Loop { get; }

    public SceneRenderer Renderer { get; }

    public DesktopInput Input { get; }

    public UiFonts Fonts => fonts;

    /// <summary>The repository's content folder, found from the tests' folder upwards.</summary>
    public static string RepositoryContent
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "content", UiFonts.RegularFile))) return Path.Combine(dir.FullName, "content");
            throw new InvalidOperationException("the repository's content folder was not found");
        }
    }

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
        fonts.Dispose();
    }
}
