using Cleanroom.Platform;

namespace Cleanroom.Record;

/// <summary>
/// The trainees' records in the data folder's "records" folder, a file per trainee. The record is
/// on unless the stored setting "Record_Enabled" is 0; then nothing is written.
/// </summary>
public sealed class RecordStore
{
    public const string FolderName = "records";

    public const string EnabledKey = "Record_Enabled";

    private readonly Action<string>? warn;

    public RecordStore(string dataFolder, Action<string>? warn = null)
    {
        DataFolder = dataFolder;
        Folder = Path.Combine(dataFolder, FolderName);
        this.warn = warn;
    }

    public string DataFolder { get; }

    public string Folder { get; }

    /// <summary>The store of the engine's data folder; null when the engine keeps no data folder.</summary>
    public static RecordStore? Of(Engine engine) =>
        engine.Options.DataFolder is { } folder ? new RecordStore(folder, text => engine.Log.Warning(text)) : null;

    public static bool IsEnabled(StoredSettings settings) => settings.GetInt(EnabledKey, 1) != 0;

    public string FileFor(string trainee) => Path.Combine(Folder, RecordFile.FileName(trainee));

    public void Add(TrainingRecord record)
    {
        Directory.CreateDirectory(Folder);
        RecordFile.Append(FileFor(record.Trainee), record);
    }

    /// <summary>A trainee's records, oldest first.</summary>
    public List<TrainingRecord> For(string trainee)
    {
        var name = trainee.Trim();
        return RecordFile.Read(FileFor(name), warn).Where(r => r.Trainee == name).OrderBy(r => r.Start).ToList();
    }

    /// <summary>Every trainee's records, oldest first.</summary>
    public List<TrainingRecord> All()
    {
        if (!Directory.Exists(Folder)) return new();
        return Directory.GetFiles(Folder, "*" + RecordFile.Extension).Order(StringComparer.Ordinal)
            .SelectMany(f => RecordFile.Read(f, warn)).OrderBy(r => r.Start).ThenBy(r => r.Trainee, StringComparer.Ordinal).ToList();
    }

    /// <summary>Removes a trainee's records; gives how many there were.</summary>
    public int Forget(string trainee)
    {
        var file = FileFor(trainee);
        if (!File.Exists(file)) return 0;
        var count = RecordFile.Read(file, null).Count;
        File.Delete(file);
        return count;
    }
}
