namespace Cleanroom.Platform;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
