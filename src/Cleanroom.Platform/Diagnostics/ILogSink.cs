/*
 * Receives entries from Log.Write, which swallows any exception a sink throws.
 */
namespace Cleanroom.Platform;

public interface ILogSink
{
    void Write(LogEntry entry);
}
