namespace Cleanroom.Platform;

public enum LogLevel
{
    /// <summary>What repeats every frame or contact: in the log file always, on the console only when asked for.</summary>
    Debug,
    Info,
    Warning,
    Error,
}
