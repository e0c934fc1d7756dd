using System.Reflection;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Cleanroom.Desktop;
using Cleanroom.Platform;

namespace Cleanroom.Bench;

/// <summary>
/// The door-disinfection walkthrough played headless, as "autoplay DoorDisinfection" plays it: the
/// start-up (content folder attached, the first scene loaded) and the frame loop to the
/// walkthrough's end, measured apart. The "× real time" column gives the loop's game seconds per
/// second of wall time. The loop is warmed over ten plays first: the JIT takes several plays to
/// finish optimising it, and the figure wanted is that of a warm program.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Columns))]
[WarmupCount(10)]
[IterationCount(10)]
public class WalkthroughBenchmarks
{
    public const string Name = "DoorDisinfection";

    private WalkthroughPlay play = null!;

    [IterationSetup(Target = nameof(FrameLoop))]
    public void StartForLoop()
    {
        play = null!;
        // The engines of earlier plays (and their physics worlds' native buffers) go before this one is timed.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        play = WalkthroughPlay.Start(Name);
    }

    [Benchmark(Description = "start-up: content and first scene")]
    public Engine StartUp() => WalkthroughPlay.Start(Name).Engine;

    [Benchmark(Description = "frame loop to the walkthrough's end")]
    [InvocationCount(1)]
    public int FrameLoop() => play.PlayToEnd();

    private sealed class Columns : ManualConfig
    {
        public Columns() => AddColumn(new RealTimeColumn());
    }

    /// <summary>Game seconds of the walkthrough divided by the loop's mean time.</summary>
    private sealed class RealTimeColumn : IColumn
    {
        private static double? gameSeconds;

        public string Id => "RealTime";
        public string ColumnName => "× real time";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "Game seconds played per wall-clock second (frame loop only)";
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            if (benchmarkCase.Descriptor.WorkloadMethod.Name != nameof(FrameLoop)) return "-";
            var report = summary[benchmarkCase];
            if (report?.ResultStatistics is not { } stats) return "?";
            // The walkthrough is deterministic (fixed seed, fixed frames): play it once here for its length.
            gameSeconds ??= GameSeconds();
            return $"{gameSeconds.Value / (stats.Mean / 1e9):0.0}×";
        }

        private static double GameSeconds()
        {
            var p = WalkthroughPlay.Start(Name);
            p.PlayToEnd();
            return p.Engine.Time.NowExact;
        }
    }
}

/// <summary>One headless play of a walkthrough from the repository's content, without console output.</summary>
internal sealed class WalkthroughPlay
{
    private const double Limit = 600;

    private WalkthroughPlay(Engine engine, WalkthroughRunner runner)
    {
        Engine = engine;
        Runner = runner;
    }

    public Engine Engine { get; }
    public WalkthroughRunner Runner { get; }

    public static string ContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "content", "build.yaml"))) return Path.Combine(dir.FullName, "content");
        throw new InvalidOperationException("the repository's content folder was not found");
    }

    public static WalkthroughPlay Start(string name)
    {
        var content = ContentFolder();
        var data = Path.Combine(Path.GetTempPath(), "cleanroom-walkthrough-bench");
        Directory.CreateDirectory(data);
        var engine = new Engine(new EngineOptions { DataFolder = data, Seed = 12345 });
        ContentLibrary.Attach(engine, content, new[] { typeof(Engine).Assembly, Assembly.Load("Cleanroom.Training") });
        var file = Path.Combine(content, Walkthrough.Folder, name + ".yaml");
        var walkthrough = Walkthrough.Load(file, $"{Walkthrough.Folder}/{name}.yaml", out var problems)
            ?? throw new InvalidOperationException(string.Join("\n", problems));
        var runner = new WalkthroughRunner(walkthrough, AutoplayCommand.NarrationOf);
        engine.AddSystem(runner);
        if (!engine.Scenes.LoadNow(walkthrough.Scene)) throw new InvalidOperationException($"the scene {walkthrough.Scene} did not load");
        return new WalkthroughPlay(engine, runner);
    }

    /// <summary>Plays frames until the walkthrough ends; the number of frames.</summary>
    public int PlayToEnd()
    {
        var frames = 0;
        while (!Runner.Finished)
        {
            Engine.RunFrame(HeadlessRun.FrameTime);
            frames++;
            if (Engine.Time.NowExact >= Limit) Runner.Stop("out of time");
        }
        if (Runner.Result is { Succeeded: false } r) throw new InvalidOperationException($"the walkthrough failed: {r.Message}");
        return frames;
    }
}
