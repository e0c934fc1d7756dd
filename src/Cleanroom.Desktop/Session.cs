using Cleanroom.Platform;

namespace Cleanroom.Desktop;

/// <summary>
/// One run of the trainer without its window: the engine with its data folder, seed and logs
/// (console and the data folder's log file), the content folder and the first scene. The
/// window and the headless loop both start here, so both run the same content the same way.
/// </summary>
public sealed class Session : IDisposable
{
    private readonly FileLogSink? logFile;

    private Session(Engine engine, FileLogSink? logFile, string? contentDir)
    {
        Engine = engine;
        this.logFile = logFile;
        ContentDir = contentDir;
    }

    public Engine Engine { get; }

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
        var content = ContentFolder.Find(options.ContentDir, engine.Log);
        if (content != null) ContentLibrary.Attach(engine, content, CheckCommand.Assemblies());
        return new Session(engine, file, content);
    }

    /// <summary>Loads the scene named on the command line, else build index 0; false (and logged) when there is none to load.</summary>
    public bool StartScene(string? sceneName)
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

    public void Dispose() => logFile?.Dispose();
}
