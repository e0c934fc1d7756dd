using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Cleanroom.Record;

/// <summary>
/// A trainee's file of records: one JSON object per line. A record is appended with a single write
/// and flushed to disk, so a crash loses at most the line being written; a line that does not read
/// (torn by such a crash, or damaged) is skipped with a warning naming the file and the line.
/// </summary>
public static class RecordFile
{
    public const string Extension = ".jsonl";

    internal static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    /// <summary>
    /// The file name for a trainee: the name's plain letters and digits, then a hash of the whole
    /// name, so that names differing only in other characters keep apart and no name can lead out
    /// of the folder or name a device.
    /// </summary>
    public static string FileName(string trainee)
    {
        var name = trainee.Trim();
        var plain = new StringBuilder();
        foreach (var c in name)
        {
            if (plain.Length >= 32) break;
            if (char.IsAsciiLetterOrDigit(c)) plain.Append(char.ToLowerInvariant(c));
            else if (plain.Length > 0 && plain[^1] != '-') plain.Append('-');
        }
        var stem = plain.ToString().Trim('-');
        if (stem.Length == 0) stem = "trainee";
        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(name)), 0, 5);
        return $"{stem}-{hash}{Extension}";
    }

    /// <summary>Appends one record as one line, flushed to disk before it returns.</summary>
    public static void Append(string path, TrainingRecord record)
    {
        var line = JsonSerializer.SerializeToUtf8Bytes(record, Json);
        var startsNewLine = EndsMidLine(path);
        var bytes = new byte[line.Length + 1 + (startsNewLine ? 1 : 0)];
        var at = 0;
        // A line torn by an earlier crash is closed first, so that this record stays a line of its own.
        if (startsNewLine) bytes[at++] = (byte)'\n';
        line.CopyTo(bytes, at);
        bytes[^1] = (byte)'\n';
        using var file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
        file.Write(bytes);
        file.Flush(flushToDisk: true);
    }

    /// <summary>The records of a file in their order; damaged lines are skipped and told to <paramref name="warn"/>.</summary>
    public static List<TrainingRecord> Read(string path, Action<string>? warn)
    {
        var records = new List<TrainingRecord>();
        if (!File.Exists(path)) return records;
        var bytes = File.ReadAllBytes(path);
        var number = 0;
        var start = 0;
        while (start < bytes.Length)
        {
            var end = Array.IndexOf(bytes, (byte)'\n', start);
            if (end < 0) end = bytes.Length;
            number++;
            var line = new ReadOnlySpan<byte>(bytes, start, end - start);
            start = end + 1;
            if (line.Trim((byte)' ').IsEmpty) continue;
            var record = Parse(line);
            if (record != null) records.Add(record);
            else warn?.Invoke($"{path}:{number}: a damaged record is skipped");
        }
        return records;
    }

    private static TrainingRecord? Parse(ReadOnlySpan<byte> line)
    {
        try
        {
            var record = JsonSerializer.Deserialize<TrainingRecord>(line, Json);
            if (record == null || record.Trainee.Length == 0 || record.Training.Length == 0 || record.Id.Length == 0) return null;
            return record with { Steps = record.Steps ?? new(), Mistakes = record.Mistakes ?? new() };
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static bool EndsMidLine(string path)
    {
        if (!File.Exists(path)) return false;
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (file.Length == 0) return false;
        file.Seek(-1, SeekOrigin.End);
        return file.ReadByte() != '\n';
    }
}
