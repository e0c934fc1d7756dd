/*
 * Appends entries to one in-memory list in call order; the queries read that list afresh.
 */
namespace Cleanroom.Platform;

/// <summary>Keeps every entry, so that tests can assert exact texts, their order and their game time.</summary>
public sealed class LogCapture : ILogSink
{
    private readonly List<LogEntry> entries = new();

    /// <summary>
    /// A live view, not a copy: Clear empties it for whoever holds it.
    /// </summary>
    public IReadOnlyList<LogEntry> Entries => entries;

    /// <summary>
    /// Lazy: each enumeration sees the entries present then.
    /// </summary>
    public IEnumerable<string> Texts => entries.Select(e => e.Text);

    public IEnumerable<LogEntry> Errors => entries.Where(e => e.Level == LogLevel.Error);

    public IEnumerable<LogEntry> Warnings => entries.Where(e => e.Level == LogLevel.Warning);

    public void Write(LogEntry entry) => entries.Add(entry);

    public void Clear() => entries.Clear();

    /// <summary>
    /// Matches the whole text, case included: "door" does not count "door open".
    /// </summary>
    public int Count(string text) => entries.Count(e => e.Text == text);

    public bool Contains(string text) => entries.Any(e => e.Text == text);

    public LogEntry? First(string text) => entries.FirstOrDefault(e => e.Text == text);

    public override string ToString() => string.Join("\n", entries);
}
