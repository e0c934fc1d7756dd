using System.Numerics;
using Raylib_cs;

namespace Cleanroom.Desktop;

/// <summary>
/// F11's fullscreen: a borderless window over the whole monitor (the desktop's video mode stays, so
/// switching is quick and safe), and back to the window's size and place from before. The window's
/// own size and place are kept here, as raylib's borderless toggle does not bring them back reliably.
/// </summary>
public sealed class FullscreenToggle
{
    private (Vector2 Position, int Width, int Height)? windowed;

    public bool IsFullscreen => windowed != null;

    public void Toggle()
    {
        if (windowed is { } w)
        {
            windowed = null;
            Raylib.ClearWindowState(ConfigFlags.UndecoratedWindow);
            Raylib.SetWindowSize(w.Width, w.Height);
            Raylib.SetWindowPosition((int)w.Position.X, (int)w.Position.Y);
            return;
        }
        windowed = (Raylib.GetWindowPosition(), Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var monitor = Raylib.GetCurrentMonitor();
        var corner = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowState(ConfigFlags.UndecoratedWindow);
        Raylib.SetWindowPosition((int)corner.X, (int)corner.Y);
        Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
    }
}
