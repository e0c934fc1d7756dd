using System.Numerics;
using Raylib_cs;

namespace Cleanroom.Desktop;

/// <summary>
/// The window in borderless fullscreen (the desktop's own video mode, so switching is quick and
/// safe) and back to the size and place it had before.
/// </summary>
public static class Fullscreen
{
    private static Vector2 windowedPosition;
    private static int windowedWidth;
    private static int windowedHeight;

    public static bool IsOn => Raylib.IsWindowReady() && Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public static void Set(bool on)
    {
        if (!Raylib.IsWindowReady() || on == IsOn) return;
        if (on)
        {
            windowedPosition = Raylib.GetWindowPosition();
            windowedWidth = Raylib.GetScreenWidth();
            windowedHeight = Raylib.GetScreenHeight();
            Raylib.ToggleBorderlessWindowed();
            return;
        }
        Raylib.ToggleBorderlessWindowed();
        // Put it back ourselves: not every window system restores the size it had.
        if (windowedWidth > 0 && windowedHeight > 0)
        {
            Raylib.SetWindowSize(windowedWidth, windowedHeight);
            Raylib.SetWindowPosition((int)windowedPosition.X, (int)windowedPosition.Y);
        }
    }
}
