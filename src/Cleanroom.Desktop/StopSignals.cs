using System.Runtime.InteropServices;

namespace Cleanroom.Desktop;

/// <summary>
/// SIGTERM and SIGINT, taken as a request to stop: the frame loops finish the frame they are in,
/// log why they stop and leave through the normal shut-down (log file and stored settings closed),
/// exiting with the shell's code for the signal (128 + its number).
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly PosixSignalRegistration[] registrations;
    private volatile string? received;

    public StopSignals()
    {
        registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle),
            PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle),
        ];
    }

    /// <summary>Whether a stop was asked for.</summary>
    public bool Requested => received != null;

    /// <summary>The signal received ("SIGTERM", "SIGINT"), or null.</summary>
    public string? Received => received;

    /// <summary>The exit code for the signal received: 143 for SIGTERM, 130 for SIGINT.</summary>
    public int ExitCode => received == "SIGINT" ? 130 : 143;

    /// <summary>What the log says when the loop stops for it.</summary>
    public string StopMessage(Platform.Engine engine) =>
        $"stopped by {received} at the end of frame {engine.Time.FrameCount}, {engine.Time.NowExact:0.###} s of game time";

    private void Handle(PosixSignalContext context)
    {
        context.Cancel = true; // the loop stops itself at the end of the frame
        received ??= context.Signal == PosixSignal.SIGINT ? "SIGINT" : "SIGTERM";
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
    }
}
