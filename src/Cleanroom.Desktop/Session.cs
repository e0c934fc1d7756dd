using Cleanroom.Platform;
using Cleanroom.Record;

namespace Cleanroom.Desktop;

/// <summary>
/// One run of the trainer without its window: the engine with its data folder, seed and logs
/// (console and the data folder's log file), the content folder and the first scene. The
/// window and the headless loop both start here, so both run the same content the same way.
/// </summary>
public sealed class Session : IDisposable
{
    private readonly FileLogSink? logFile;

    private readonly IReadOnlyList<string> contentProblems;

    private Session(Engine engine, FileLogSink? logFile, string? contentDir, IReadOnlyList<string> contentProblems)
    {
        this.contentProblems = contentProblems;
        Engine = engine;
        this.logFile = logFile;
        ContentDir = contentDir;
    }

    public Engine Engine { get; }

    /// <summary>SIGTERM and SIGINT: the frame loops stop at the end of the frame once one came.</summary>
    public StopSignals Signals { get; } = new();

    /// <summary>The content folder in use, or null when none was found.</summary>
    public string? ContentDir { get; }

    public static Session Start(RunOptions options)
    {
        var folder = DataFolder.Resolve(options.DataDir);
        var engine = new Engine(new EngineOptions { DataFolder = folder, Seed = options.Seed });
        engine.Log.AddSink(new ConsoleLogSink { MinimumLevel = options.Verbose ? LogLevel.Debug : LogLevel.Info });
        FileLogSink? file = null;
        try
        {
            file = FileLogSink.InDataFolder(folder);
            engine.Log.AddSink(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            engine.Log.Warning($"the log file cannot be written in {folder}: {ex.Message}; logging to the console only");
        }
        var errors = new ErrorCollector();
        engine.Log.AddSink(errors);
        var content = ContentFolder.Find(options.ContentDir, engine.Log);
        engine.Log.RemoveSink(errors);
        if (content != null) ContentLibrary.Attach(engine, content, CheckCommand.Assemblies());
        TraineeRecorder.Install(engine, RecordStore.Of(engine));
        return new Session(engine, file, content, errors.Texts);
    }

    /// <summary>
    /// Why the start scene (or the content folder) could not be loaded: the errors logged meanwhile.
    /// Empty when it loaded, and when the content names no scene to start.
    /// </summary>
    public IReadOnlyList<string> StartProblems { get; private set; } = [];

    /// <summary>Loads the scene named on the command line, else build index 0; false (and logged) when there is none to load.</summary>
    public bool StartScene(string? sceneName)
    {
        var errors = new ErrorCollector();
        Engine.Log.AddSink(errors);
        try
        {
            var loaded = ContentDir != null && LoadStartScene(sceneName);
            var nothingToStart = ContentDir != null && sceneName == null && Engine.Scenes.BuildList.Count == 0;
            StartProblems = loaded || nothingToStart ? [] : ContentDir == null ? contentProblems : errors.Texts;
            return loaded;
        }
        finally
        {
            Engine.Log.RemoveSink(errors);
        }
    }

    private bool LoadStartScene(string? sceneName)
    {
        var scenes = Engine.Scenes;
        if (sceneName != null) return scenes.LoadNow(sceneName);
        if (scenes.BuildList.Count == 0)
        {
            Engine.Log.Error("there is no scene to start: the build list is empty; name one with --scene");
            return false;
        }
        return scenes.LoadNow(scenes.BuildList[0]);
    }

    public void Dispose()
    {
        // A training left open when the program ends is recorded as not finished.
        Engine.GetSystem<TraineeRecorder>()?.Abandon();
        Signals.Dispose();
        logFile?.Dispose();
    }

    private sealed class ErrorCollector : ILogSink
    {
        public List<string> Texts { get; } = new();

        public void Write(LogEntry entry)
        {
            if (entry.Level == LogLevel.Error) Texts.Add(entry.Text);
        }
    }
}
