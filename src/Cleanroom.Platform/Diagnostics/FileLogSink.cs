namespace Cleanroom.Platform;

/// <summary>
/// Appends every entry, debug lines included, to a log file; the file is replaced at each start so it
/// tells of the last run. It is capped: once a line would take it past <see cref="MaxBytes"/>, it is
/// renamed to the one older file (cleanroom.log.1, replacing an older one) and a new file begins.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const long DefaultMaxBytes = 10 * 1024 * 1024;

    private static readonly System.Text.Encoding Utf8 = new System.Text.UTF8Encoding(false);

    private StreamWriter writer;
    private long written;

    public FileLogSink(string path, long maxBytes = DefaultMaxBytes)
    {
        if (maxBytes <= 0) throw new ArgumentOutOfRangeException(nameof(maxBytes), "the log file's cap must be above zero");
        Path = path;
        MaxBytes = maxBytes;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        writer = Open(path);
    }

    public string Path { get; }

    /// <summary>The older file a full log file is renamed to.</summary>
    public string OlderPath => Path + ".1";

    public long MaxBytes { get; }

    /// <summary>The log file under a data folder: logs/cleanroom.log.</summary>
    public static FileLogSink InDataFolder(string dataFolder) =>
        new(System.IO.Path.Combine(dataFolder, "logs", "cleanroom.log"));

    public void Write(LogEntry entry)
    {
        var line = entry.ToString();
        var bytes = Utf8.GetByteCount(line) + Utf8.GetByteCount(writer.NewLine);
        if (written > 0 && written + bytes > MaxBytes) Rotate();
        writer.WriteLine(line);
        written += bytes;
    }

    private void Rotate()
    {
        writer.Dispose();
        try
        {
            File.Move(Path, OlderPath, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The older file cannot be replaced: the full file starts over instead, so the cap still holds.
        }
        writer = Open(Path);
        written = 0;
    }

    private static StreamWriter Open(string path) =>
        new(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read | FileShare.Delete), Utf8) { AutoFlush = true };

    public void Dispose() => writer.Dispose();
}
