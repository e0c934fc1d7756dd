namespace Cleanroom.Platform;

/// <summary>One line of the log: level, text, the node it concerns (if any) and the game time it was written at.</summary>
public sealed record LogEntry(LogLevel Level, string Text, string? NodePath, double GameTime)
{
    public override string ToString()
    {
        var level = Level switch { LogLevel.Debug => "debug", LogLevel.Info => "info", LogLevel.Warning => "warning", _ => "error" };
        var where = NodePath != null ? $" [{NodePath}]" : "";
        return $"{GameTime,9:0.000} {level,-7} {Text}{where}";
    }
}
