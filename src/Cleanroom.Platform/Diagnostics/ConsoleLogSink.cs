namespace Cleanroom.Platform;

/// <summary>
/// Writes entries to standard output (debug, information) and standard error (warnings, errors);
/// debug lines only when <see cref="MinimumLevel"/> lets them through (the program's --verbose).
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly TextWriter? output;
    private readonly TextWriter? errors;

    /// <summary>Other writers than the console's, for tests.</summary>
    public ConsoleLogSink(TextWriter? output = null, TextWriter? errors = null)
    {
        this.output = output;
        this.errors = errors;
    }

    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public void Write(LogEntry entry)
    {
        if (entry.Level < MinimumLevel) return;
        var writer = entry.Level <= LogLevel.Info ? output ?? Console.Out : errors ?? Console.Error;
        writer.WriteLine(entry.ToString());
    }
}
