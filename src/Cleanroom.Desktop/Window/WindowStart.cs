using Cleanroom.Platform;
using Raylib_cs;

namespace Cleanroom.Desktop;

/// <summary>Opens the program's window, or says why it cannot: the display is checked and held until the window has its own connection.</summary>
public static class WindowStart
{
    /// <summary>True when the window is open; false (the reason logged, followed by <paramref name="otherwise"/>) when it is not.</summary>
    public static bool Open(string title, Engine engine, string otherwise, int width, int height, bool msaa = true)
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
