using System.Runtime.InteropServices;
using System.Text.Json;

namespace Cleanroom.Platform;

/// <summary>
/// Integer settings by key, saved as JSON. A save writes a temporary file, flushes it to disk
/// and renames it over the old one, so a crash mid-save leaves the previous file whole; the
/// folder is then synced too, so that the rename itself survives a power loss.
/// </summary>
public sealed class StoredSettings
{
    private readonly SortedDictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly Log log;

    // A folder stands where the file should be: saves would only fail, so none are tried.
    private bool blocked;

    /// <param name="path">The settings file; null keeps the settings in memory only.</param>
    public StoredSettings(string? path, Log log)
    {
        Path = path;
        this.log = log;
        if (path != null) Load(path);
    }

    public string? Path { get; }

    /// <summary>Runs between writing the temporary file and renaming it; tests use it to simulate a crash.</summary>
    internal Action? BeforeReplace { get; set; }

    public int GetInt(string key, int fallback = 0) => values.TryGetValue(key, out var v) ? v : fallback;

    public bool HasKey(string key) => values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        values[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) Save();
    }

    public void DeleteAll()
    {
        values.Clear();
        Save();
    }

    private void Load(string path)
    {
        var temp = path + ".tmp";
        if (File.Exists(temp))
        {
            // Left behind by a save that never finished; the real file is still the last good one.
            TryDelete(temp);
        }
        if (Directory.Exists(path))
        {
            blocked = true;
            log.Warning($"stored settings {path} is a folder, not a file; it is left as it is, and settings are kept for this run only");
            return;
        }
        if (!File.Exists(path)) return;
        try
        {
            var text = File.ReadAllText(path);
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the file does not hold an object of settings");
            var read = new Dictionary<string, int>();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var v))
                    throw new JsonException($"the value of \"{p.Name}\" is not a whole number");
                read[p.Name] = v;
            }
            foreach (var (k, v) in read) values[k] = v;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            var aside = path + ".corrupt";
            var kept = false;
            try
            {
                File.Move(path, aside, overwrite: true);
                kept = true;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            log.Warning($"stored settings {path} could not be read ({ex.Message}); {(kept ? $"kept aside as {System.IO.Path.GetFileName(aside)}; " : "")}starting with empty settings");
        }
    }

    private void Save()
    {
        if (Path == null || blocked) return;
        var temp = Path + ".tmp";
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!);
            var json = JsonSerializer.SerializeToUtf8Bytes(values, new JsonSerializerOptions { WriteIndented = true });
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(json);
                fs.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke();
            File.Move(temp, Path, overwrite: true);
            SyncFolder(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            log.Error($"stored settings could not be saved to {Path}: {ex.Message}");
        }
    }

    /// <summary>Flushes a folder's entries to disk, so that a file just renamed into it is there after a power loss.</summary>
    private static void SyncFolder(string folder)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD()) return; // elsewhere the rename is durable once done
        var fd = Open(folder, 0); // O_RDONLY: enough to sync a folder
        if (fd < 0) return;
        try
        {
            Fsync(fd);
        }
        finally
        {
            Close(fd);
        }
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);

    private static void TryDelete(string file)
    {
        try { File.Delete(file); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
