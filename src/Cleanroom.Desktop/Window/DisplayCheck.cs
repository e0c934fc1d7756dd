using System.Runtime.InteropServices;

namespace Cleanroom.Desktop;

/// <summary>
/// Whether a window can open here. raylib's window crashes the process when its X display cannot be
/// reached, so the program asks first: DISPLAY must be set and the X server must answer.
/// </summary>
public static class DisplayCheck
{
    /// <summary>Why no window can open, or null when one can (always null off Linux).</summary>
    public static string? Unavailable()
    {
        using var hold = Hold(out var reason);
        return reason;
    }

    /// <summary>
    /// Checks the display and keeps the check's connection open until the hold is disposed. An X
    /// server resets when its last client leaves, and while it resets it refuses new clients: the
    /// window's own connection, made just after the check, would fail. So the window is made while
    /// the hold is open, and the hold is let go once the window has connected. Null (and the
    /// reason) when no window can open. <paramref name="name"/> names another display than DISPLAY's.
    /// </summary>
    public static unsafe DisplayHold? Hold(out string? reason, string? name = null)
    {
        reason = null;
        if (!OperatingSystem.IsLinux()) return null;
        name ??= Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            reason = "DISPLAY is not set";
            return null;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            reason = "libX11 is not installed";
            return null;
        }
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
        {
            NativeLibrary.Free(x11);
            reason = "libX11 lacks XOpenDisplay";
            return null;
        }
        var text = Marshal.StringToCoTaskMemUTF8(name);
        var display = ((delegate* unmanaged<IntPtr, IntPtr>)open)(text);
        Marshal.FreeCoTaskMem(text);
        if (display == IntPtr.Zero)
        {
            NativeLibrary.Free(x11);
            reason = $"the X display {name} cannot be opened";
            return null;
        }
        return new DisplayHold(x11, close, display);
    }
}

/// <summary>An open connection to the X display, kept while the window makes its own.</summary>
public sealed class DisplayHold : IDisposable
{
    private readonly IntPtr library;
    private readonly IntPtr close;
    private IntPtr display;

    internal DisplayHold(IntPtr library, IntPtr close, IntPtr display)
    {
        this.library = library;
        this.close = close;
        this.display = display;
    }

    public unsafe void Dispose()
    {
        if (display == IntPtr.Zero) return;
        ((delegate* unmanaged<IntPtr, int>)close)(display);
        display = IntPtr.Zero;
        NativeLibrary.Free(library);
    }
}
