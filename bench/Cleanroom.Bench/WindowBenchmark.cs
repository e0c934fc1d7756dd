using Cleanroom.Desktop;
using Cleanroom.Platform;
using Raylib_cs;

namespace Cleanroom.Bench;

/// <summary>
/// What the renderer benchmarks share: a 1280×720 window, an engine with the trainer's renderer,
/// a drawn frame of that engine, and closing it all again.
/// </summary>
public abstract class WindowBenchmark
{
    protected Engine engine = null!;
    protected UiFonts fonts = null!;
    protected SceneRenderer renderer = null!;

    /// <summary>Opens the window (with four samples when asked) and the engine with its renderer.</summary>
    protected void Open(string title, bool multisample, bool shadows)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (multisample) Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(WindowRun.Width, WindowRun.Height, title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("no window: the renderer benchmark needs a display (xvfb-run -a)");
        Raylib.SetTargetFPS(0);

        engine = new Engine(new EngineOptions { Seed = 1 });
        fonts = UiFonts.Load(null, engine.Log);
        var input = engine.AddSystem(new DesktopInput());
        renderer = engine.AddSystem(new SceneRenderer(fonts, input) { Shadows = shadows });
    }

    /// <summary>One frame of the engine drawn into the window.</summary>
    protected void DrawFrame()
    {
        Raylib.BeginDrawing();
        engine.RunFrame(1f / 90);
        Raylib.EndDrawing();
    }

    /// <summary>Lets go of the renderer and the fonts and closes the window.</summary>
    protected void Close()
    {
        renderer.Dispose();
        fonts.Dispose();
        Raylib.CloseWindow();
    }
}
