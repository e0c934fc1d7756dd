using System.CommandLine;
using Cleanroom.Platform;

namespace Cleanroom.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for stored settings and the log (default: $XDG_DATA_HOME/cleanroom)" };
        var seed = new Option<int?>("--seed") { Description = "Seed of the shared random generator, for reproducible runs" };
        var headless = new Option<bool>("--headless") { Description = "Run the frame loop without a window" };
        var forSeconds = new Option<double>("--for") { Description = "With --headless: seconds of game time to run", DefaultValueFactory = _ => 10 };

        var run = new Command("run", "Run the trainer (the default)");
        foreach (var o in new Option[] { dataDir, seed, headless, forSeconds }) run.Options.Add(o);
        run.SetAction(r => Run(r.GetValue(dataDir), r.GetValue(seed), r.GetValue(headless), r.GetValue(forSeconds)));

        var root = new RootCommand("Cleanroom Trainer: a training simulator for pharmaceutical cleanroom work");
        foreach (var o in new Option[] { dataDir, seed, headless, forSeconds }) root.Options.Add(o);
        root.Subcommands.Add(run);
        root.Subcommands.Add(CheckCommand.Create());
        root.SetAction(r => Run(r.GetValue(dataDir), r.GetValue(seed), r.GetValue(headless), r.GetValue(forSeconds)));
        return root.Parse(args).Invoke();
    }

    private static int Run(string? dataDir, int? seed, bool headless, double seconds)
    {
        var folder = DataFolder.Resolve(dataDir);
        var engine = new Engine(new EngineOptions { DataFolder = folder, Seed = seed });
        engine.Log.AddSink(new ConsoleLogSink());
        using var file = FileLogSink.InDataFolder(folder);
        engine.Log.AddSink(file);
        if (!headless)
        {
            engine.Log.Warning("the window is not built yet; running headless");
        }
        const float frame = 1f / 90f;
        var frames = (int)Math.Round(seconds / frame);
        for (var i = 0; i < frames && !engine.QuitRequested; i++) engine.RunFrame(frame);
        engine.Log.Info($"ran {engine.Time.FrameCount} frames, {engine.Time.NowExact:0.###} s of game time");
        return 0;
    }
}
