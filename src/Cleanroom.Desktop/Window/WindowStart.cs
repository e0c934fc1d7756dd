using Cleanroom.Platform;
using Raylib_cs;

namespace Cleanroom.Desktop;

/// <summary>Opens the program's window, or says why it cannot: the display is checked and held until the window has its own connection.</summary>
public static class WindowStart
{
    /// <summary>
    /// True when the window is open; false (the reason logged, followed by <paramref name="otherwise"/>) when it is not.
    /// The window is asked for multisampling unless the settings turn it off; when they leave it to the
    /// machine and the renderer turns out to draw on the processor, where four samples a pixel cost
    /// about as much again as the picture itself, the window is opened again without.
    /// </summary>
    public static bool Open(string title, Engine engine, string otherwise, int width, int height, GraphicsSettings? graphics = null)
    {
        graphics ??= new GraphicsSettings();
        if (!OpenOnce(title, engine, otherwise, width, height, graphics.WantsMsaa)) return false;
        if (!graphics.WantsMsaa || graphics.MsaaOn(NativeMessages.GlRenderer)) return true;
        engine.Log.Debug($"the window opens again without multisampling on {NativeMessages.GlRenderer}");
        Raylib.CloseWindow();
        return OpenOnce(title, engine, otherwise, width, height, false);
    }

    private static bool OpenOnce(string title, Engine engine, string otherwise, int width, int height, bool msaa)
    {
        var log = engine.Log;
        using var hold = DisplayCheck.Hold(out var reason);
        if (reason != null)
        {
            log.Error($"the window could not be opened ({reason}); {otherwise}");
            return false;
        }
        NativeMessages.Install(engine); // raylib's and the sound library's own lines go to the log at debug level
        Raylib.SetConfigFlags(msaa ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
        {
            log.Error($"the window could not be opened (the display gave no window with an OpenGL 3.3 context); {otherwise}");
            return false;
        }
        return true;
    }
}
