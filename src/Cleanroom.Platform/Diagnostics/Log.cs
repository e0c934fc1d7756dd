namespace Cleanroom.Platform;

/// <summary>The engine's log. Entries go to every sink in the order they are written.</summary>
public sealed class Log
{
    private readonly List<ILogSink> sinks = new();
    private readonly Func<double> clock;

    public Log(Func<double>? clock = null)
    {
        this.clock = clock ?? (() => 0);
    }

    public IReadOnlyList<ILogSink> Sinks => sinks;

    public void AddSink(ILogSink sink) => sinks.Add(sink);

    public void RemoveSink(ILogSink sink) => sinks.Remove(sink);

    /// <summary>A line that repeats every frame or contact: kept in the log file, shown on the console only when verbose.</summary>
    public void Debug(string text, SceneNode? node = null) => Write(LogLevel.Debug, text, node);

    public void Info(string text, SceneNode? node = null) => Write(LogLevel.Info, text, node);

    public void Warning(string text, SceneNode? node = null) => Write(LogLevel.Warning, text, node);

    public void Error(string text, SceneNode? node = null) => Write(LogLevel.Error, text, node);

    public void Write(LogLevel level, string text, SceneNode? node = null)
    {
        var entry = new LogEntry(level, text, node?.Path, clock());
        foreach (var sink in sinks)
        {
            try { sink.Write(entry); }
            catch (Exception) { /* a broken sink must not take the frame down */ }
        }
    }

    /// <summary>Logs an exception thrown by a component's reaction, naming the node and the component.</summary>
    public void Exception(Exception ex, Component? source, string where)
    {
        var inner = ex is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : ex;
        var who = source != null ? $"{source.GetType().Name} on {SafePath(source)}" : "engine";
        Error($"{inner.GetType().Name} in {who} ({where}): {inner.Message}\n{inner.StackTrace}", source?.IsAlive == true ? SafeNode(source) : null);
    }

    private static SceneNode? SafeNode(Component c)
    {
        try { return c.Node; } catch (InvalidOperationException) { return null; }
    }

    private static string SafePath(Component c) => SafeNode(c)?.Path ?? "no node";
}
