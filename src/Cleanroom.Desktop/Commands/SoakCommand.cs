using System.CommandLine;
using System.Diagnostics;
using Cleanroom.Platform;

namespace Cleanroom.Desktop;

/// <summary>
/// "cleanroom soak SCENE [--for SECONDS]": plays the scene's walkthrough headless, which leaves the
/// training running (the filling line running into phase 2), then lets it run on for the given
/// game time as fast as it goes. It prints the peak node count, the managed memory after the first
/// minute and the errors logged, and exits 1 when the walkthrough fails, an error is logged, the
/// node count after the first minute grows beyond the first minute's peak, or memory after the
/// first minute strays more than 5 % from its first reading.
/// </summary>
public static class SoakCommand
{
    public const double DefaultSeconds = 3600;

    /// <summary>How far memory may stray from its reading at the end of the first minute.</summary>
    public const double MemoryBand = 0.05;

    /// <summary>Nodes the scene may hold beyond its first minute's peak: what one frame's work can add.</summary>
    public const int NodeSlack = 8;

    public static Command Create()
    {
        var scene = new Argument<string>("SCENE") { Description = "The training to soak, by scene name or menu caption (\"FillingLine\" or \"Filling line\"); its walkthrough starts it" };
        var seconds = NumberOption.Create("--for", $"Seconds of game time to run on after the walkthrough (default {DefaultSeconds})");
        var content = new Option<string?>("--content") { Description = "Content folder (default: content/ of the working folder or above the program)" };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for stored settings and the log (default: $XDG_DATA_HOME/cleanroom)" };
        var command = new Command("soak", "Run a training for a long stretch of game time, headless, and check that it stays bounded and error-free");
        command.Arguments.Add(scene);
        foreach (var o in new Option[] { seconds, content, dataDir }) command.Options.Add(o);
        command.Validators.Add(result =>
        {
            var name = SceneName(result.GetValue(scene) ?? "");
            if (name.Length == 0 || !name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) result.AddError($"\"{result.GetValue(scene)}\" is not a scene name");
            if (NumberOption.Read(result, seconds) is { } s && !(s >= 60 && s <= HeadlessRun.MaxSeconds)) result.AddError("--for must be at least 60 seconds (the first minute is the baseline)");
        });
        command.SetAction(r => Run(SceneName(r.GetValue(scene)!), r.GetValue(seconds) ?? DefaultSeconds,
            new RunOptions { ContentDir = r.GetValue(content), DataDir = r.GetValue(dataDir) }));
        return command;
    }

    /// <summary>A menu caption names its scene without the spaces: "Filling line" is FillingLine.</summary>
    private static string SceneName(string given) =>
        string.Concat(given.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(w => char.ToUpperInvariant(w[0]) + w[1..]));

    private sealed class ErrorCount : ILogSink
    {
        public int Errors;

        public void Write(LogEntry entry)
        {
            if (entry.Level == LogLevel.Error) Errors++;
        }
    }

    private static int Run(string scene, double seconds, RunOptions options)
    {
        using var session = Session.Start(options);
        var engine = session.Engine;
        if (session.ContentDir == null) return 1;
        var file = Path.Combine(session.ContentDir, Walkthrough.Folder, scene + ".yaml");
        var walkthrough = File.Exists(file) ? Walkthrough.Load(file, $"{Walkthrough.Folder}/{scene}.yaml", out _) : null;
        if (walkthrough == null)
        {
            Console.Error.WriteLine($"soak {scene}: there is no playable walkthrough {Walkthrough.Folder}/{scene}.yaml to start it with");
            return 1;
        }
        var errors = new ErrorCount();
        engine.Log.AddSink(errors);
        var runner = engine.AddSystem(new WalkthroughRunner(walkthrough, AutoplayCommand.NarrationOf));
        if (!session.StartScene(walkthrough.Scene)) return 1;
        while (!runner.Finished && engine.Time.NowExact < AutoplayCommand.DefaultLimit) engine.RunFrame(HeadlessRun.FrameTime);
        runner.Stop("the walkthrough did not end");
        if (!runner.Result!.Succeeded)
        {
            Console.WriteLine($"soak {scene}: the walkthrough failed: {runner.Result.Message}");
            return 1;
        }

        var clock = Stopwatch.StartNew();
        var start = engine.Time.NowExact;
        var frames = (int)HeadlessRun.FramesFor(seconds);
        var perMinute = (int)HeadlessRun.FramesFor(60);
        int firstPeak = 0, laterPeak = 0;
        long baseline = 0, low = long.MaxValue, high = 0;
        for (var i = 1; i <= frames && !session.Signals.Requested; i++)
        {
            engine.RunFrame(HeadlessRun.FrameTime);
            if (i % 9 != 0) continue;
            var nodes = NodeCount(engine.ActiveScene);
            if (i <= perMinute) firstPeak = Math.Max(firstPeak, nodes);
            else laterPeak = Math.Max(laterPeak, nodes);
            if (i % perMinute != 0) continue;
            var memory = GC.GetTotalMemory(forceFullCollection: true);
            if (i == perMinute) baseline = memory;
            low = Math.Min(low, memory);
            high = Math.Max(high, memory);
        }
        if (session.Signals.Requested) return session.Signals.ExitCode;

        var ran = engine.Time.NowExact - start;
        var spread = baseline > 0 ? Math.Max(high - baseline, baseline - low) / (double)baseline : 0;
        var nodesBounded = laterPeak <= firstPeak + NodeSlack;
        var memoryFlat = spread <= MemoryBand;
        Console.WriteLine($"soak {scene}: {ran:0} s of game time in {clock.Elapsed.TotalSeconds:0.0} s");
        Console.WriteLine($"  nodes: peak {Math.Max(firstPeak, laterPeak)} (first minute {firstPeak}, after it {laterPeak}){(nodesBounded ? "" : ": grew")}");
        Console.WriteLine($"  managed memory after the first minute: {baseline / 1048576.0:0.0} MB, from {low / 1048576.0:0.0} to {high / 1048576.0:0.0} MB ({spread * 100:0.0} %){(memoryFlat ? "" : ": not flat")}");
        Console.WriteLine($"  errors logged: {errors.Errors}");
        return nodesBounded && memoryFlat && errors.Errors == 0 ? 0 : 1;
    }

    private static int NodeCount(Scene scene)
    {
        var count = 0;
        foreach (var root in scene.Roots) count += Count(root);
        return count;
    }

    private static int Count(SceneNode node)
    {
        var n = 1;
        foreach (var child in node.Children) n += Count(child);
        return n;
    }
}
