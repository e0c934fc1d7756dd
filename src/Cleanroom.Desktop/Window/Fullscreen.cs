using System.Numerics;
using Raylib_cs;

namespace Cleanroom.Desktop;

/// <summary>
/// The window's fullscreen (F11 and the settings): a borderless window over the whole monitor (the
/// desktop's video mode stays, so switching is quick and safe), and back to the window's size and
/// place from before. The window's own size and place are kept here, as raylib's borderless toggle
/// does not bring them back on every window system.
/// </summary>
public static class Fullscreen
{
    private static (Vector2 Position, int Width, int Height)? windowed;

    public static bool IsOn => windowed != null;

    /// <summary>Called when F11 or the settings switch it, so the stored setting can follow.</summary>
    public static event Action<bool>? Switched;

    public static void Toggle() => Set(!IsOn);

    public static void Set(bool on)
    {
        if (!Raylib.IsWindowReady() || on == IsOn) return;
        if (windowed is { } w)
        {
            windowed = null;
            Raylib.ClearWindowState(ConfigFlags.UndecoratedWindow);
            Raylib.SetWindowSize(w.Width, w.Height);
            Raylib.SetWindowPosition((int)w.Position.X, (int)w.Position.Y);
        }
        else
        {
            windowed = (Raylib.GetWindowPosition(), Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            var monitor = Raylib.GetCurrentMonitor();
            var corner = Raylib.GetMonitorPosition(monitor);
            Raylib.SetWindowState(ConfigFlags.UndecoratedWindow);
            Raylib.SetWindowPosition((int)corner.X, (int)corner.Y);
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        }
        Switched?.Invoke(on);
    }
}
