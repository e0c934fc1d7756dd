using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Cleanroom.Desktop.Tests;

public sealed class DisplayHoldTests
{
    [Fact]
    public void TheChecksConnectionKeepsTheServerFromResettingBeforeTheWindowHasConnected()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/Xvfb")) return; // nothing to show without a virtual screen
        // A server of its own that resets when its last client leaves, as a plain Xvfb does.
        var number = Enumerable.Range(140, 60).First(n => !File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}"));
        var name = $":{number}";
        using var server = Process.Start(new ProcessStartInfo("/usr/bin/Xvfb", $"{name} -screen 0 64x64x24 -nolisten tcp") { RedirectStandardError = true, UseShellExecute = false })!;
        try
        {
            Assert.True(SpinWait.SpinUntil(() => File.Exists($"/tmp/.X11-unix/X{number}"), TimeSpan.FromSeconds(20)), "the virtual screen did not start");
            using (var hold = DisplayCheck.Hold(out var reason, name))
            {
                Assert.Null(reason);
                Assert.NotNull(hold);
                // The window connects, leaves a mark on the server and goes; the check's connection is still there.
                X11.WithConnection(name, d => X11.InternAtom(d, "CLEANROOM_WINDOW_MARK", onlyIfExists: false));
                // Had the server reset meanwhile, the mark would be gone.
                Assert.NotEqual(0UL, X11.WithConnection(name, d => X11.InternAtom(d, "CLEANROOM_WINDOW_MARK", onlyIfExists: true)));
            }
        }
        finally
        {
            server.Kill();
            server.WaitForExit();
        }
    }

    private static class X11
    {
        [DllImport("libX11.so.6")]
        private static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

        [DllImport("libX11.so.6")]
        private static extern int XCloseDisplay(IntPtr display);

        [DllImport("libX11.so.6")]
        private static extern ulong XInternAtom(IntPtr display, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, int onlyIfExists);

        public static ulong InternAtom(IntPtr display, string name, bool onlyIfExists) => XInternAtom(display, name, onlyIfExists ? 1 : 0);

        public static ulong WithConnection(string name, Func<IntPtr, ulong> use)
        {
            var display = XOpenDisplay(name);
            Assert.NotEqual(IntPtr.Zero, display);
            try
            {
                return use(display);
            }
            finally
            {
                XCloseDisplay(display);
            }
        }
    }
}
