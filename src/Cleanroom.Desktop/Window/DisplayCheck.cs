using System.Runtime.InteropServices;

namespace Cleanroom.Desktop;

/// <summary>
/// Whether a window can open here. raylib's window crashes the process when its X display cannot be
/// reached, so the program asks first: DISPLAY must be set and the X server must answer.
/// </summary>
public static class DisplayCheck
{
    /// <summary>Why no window can open, or null when one can (always null off Linux).</summary>
    public static unsafe string? Unavailable()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return "DISPLAY is not set";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return "libX11 is not installed";
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
                return "libX11 lacks XOpenDisplay";
            var display = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero);
            if (display == IntPtr.Zero) return $"the X display {name} cannot be opened";
            ((delegate* unmanaged<IntPtr, int>)close)(display);
            return null;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
