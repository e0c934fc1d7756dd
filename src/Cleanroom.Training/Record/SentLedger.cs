using System.Security.Cryptography;
using System.Text;

namespace Cleanroom.Record;

/// <summary>
/// The ids of the statements a learning record store has accepted, a file per store in the records
/// folder, so that a send passes over them. Ids are appended and flushed as each batch is accepted.
/// </summary>
public sealed class SentLedger
{
    private readonly HashSet<string> ids = new(StringComparer.Ordinal);

    public SentLedger(string recordsFolder, Uri store)
    {
        var key = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(store.AbsoluteUri)), 0, 8);
        Path = System.IO.Path.Combine(recordsFolder, $"sent-{key}.txt");
        if (!File.Exists(Path)) return;
        foreach (var line in File.ReadAllLines(Path))
            if (Guid.TryParse(line.Trim(), out _)) ids.Add(line.Trim());
    }

    public string Path { get; }

    public int Count => ids.Count;

    public bool Contains(string id) => ids.Contains(id);

    public void Add(IEnumerable<string> accepted)
    {
        var fresh = accepted.Where(ids.Add).ToList();
        if (fresh.Count == 0) return;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        using var file = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read);
        file.Write(Encoding.UTF8.GetBytes(string.Concat(fresh.Select(id => id + "\n"))));
        file.Flush(flushToDisk: true);
    }
}
