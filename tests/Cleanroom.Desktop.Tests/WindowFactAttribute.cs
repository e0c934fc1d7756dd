using System.Runtime.InteropServices;

namespace Cleanroom.Desktop.Tests;

/// <summary>A test that opens the program's window; skipped, with the reason, where no display can be reached.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (Display.Unavailable is { } reason) Skip = reason;
    }
}

/// <summary>Whether an X display can be reached, asked once per test run.</summary>
internal static class Display
{
    private static readonly Lazy<string?> Reason = new(Probe);

    /// <summary>Why windows cannot open here, or null when they can.</summary>
    public static string? Unavailable => Reason.Value;

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return "no display: DISPLAY is not set (run the tests under xvfb-run -a, as .ci/run does)";
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return $"no display: the X display {name} cannot be opened";
            XCloseDisplay(display);
            return null;
        }
        catch (DllNotFoundException)
        {
            return "no display: libX11 is not installed, so no window can open";
        }
    }
}
