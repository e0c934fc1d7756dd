namespace Cleanroom.Desktop.Tests;

/// <summary>A test that opens the program's window; skipped, with the reason, where no display can be reached.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (Display.Unavailable is { } reason) Skip = reason;
    }
}

/// <summary>Whether a window can open, asked once per test run.</summary>
internal static class Display
{
    private static readonly Lazy<string?> Reason = new(() =>
        DisplayCheck.Unavailable() is { } why ? $"no display: {why} (run the tests under xvfb-run -a, as .ci/run does)" : null);

    /// <summary>Why windows cannot open here, or null when they can.</summary>
    public static string? Unavailable => Reason.Value;
}
