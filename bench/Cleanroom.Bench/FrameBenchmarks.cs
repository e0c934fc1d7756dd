using BenchmarkDotNet.Attributes;
using Cleanroom.Platform;

namespace Cleanroom.Bench;

/// <summary>
/// A frame with 10,000 components that update (trivial body) among 90,000 that do not: the
/// engine's overhead per Update call, and what a frame allocates.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    public const int Updating = 10_000;
    public const int Idle = 90_000;

    private Engine engine = null!;

    [Params(0, Idle)]
    public int IdleComponents { get; set; }

    public sealed class Ticker : Behaviour
    {
        public int Ticks;
        protected override void Update() => Ticks++;
    }

    public sealed class Still : Behaviour
    {
        public int Value;
    }

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine(new EngineOptions { Seed = 1 });
        var builder = new SceneBuilder();
        for (var i = 0; i < Updating; i++)
        {
            var n = builder.Node("n" + i).With<Ticker>();
            for (var k = 0; k < IdleComponents / Updating; k++) n.With<Still>();
        }
        foreach (var r in builder.Roots) engine.ActiveScene.Add(r);
        engine.RunFrame(1f / 90f);
    }

    /// <summary>One frame; divide by <see cref="Updating"/> for the cost per Update call.</summary>
    [Benchmark(OperationsPerInvoke = Updating)]
    public void FramePerUpdateCall() => engine.RunFrame(1f / 90f);

    [Benchmark]
    public void WholeFrame() => engine.RunFrame(1f / 90f);
}

/// <summary>The first component of a type in a scene of 10,000 nodes.</summary>
[MemoryDiagnoser]
public class LookupBenchmarks
{
    private Engine engine = null!;

    public sealed class Sequencer : Behaviour;

    public sealed class Marker : Component;

    [GlobalSetup]
    public void Setup() => engine = Rooms();

    /// <summary>100 rooms of 99 markers each and one sequencer; <paramref name="more"/> adds to it.</summary>
    public static Engine Rooms(Action<SceneBuilder>? more = null)
    {
        var engine = new Engine(new EngineOptions { Seed = 1 });
        var builder = new SceneBuilder();
        for (var i = 0; i < 100; i++)
        {
            var room = builder.Node("Room" + i);
            for (var k = 0; k < 99; k++) room.Child("Item" + k, c => c.With<Marker>());
        }
        builder.Node("Narration").With<Sequencer>();
        more?.Invoke(builder);
        foreach (var r in builder.Roots) engine.ActiveScene.Add(r);
        return engine;
    }

    [Benchmark]
    public Sequencer? FindFirstRare() => engine.FindFirst<Sequencer>();

    [Benchmark]
    public Marker? FindFirstCommon() => engine.FindFirst<Marker>();
}

/// <summary>
/// The floor any engine pays: the same 10,000 scattered components called through a virtual
/// method from a plain array, with no engine around them.
/// </summary>
public class DirectCallBaseline
{
    private Probe[] probes = null!;

    public abstract class ProbeBase
    {
        public abstract void Tick();
    }

    public sealed class Probe : ProbeBase
    {
        public int Ticks;
        public override void Tick() => Ticks++;
    }

    [GlobalSetup]
    public void Setup()
    {
        // Interleave with other allocations so the objects are as scattered as in a scene.
        var keep = new List<object>();
        probes = new Probe[FrameBenchmarks.Updating];
        for (var i = 0; i < probes.Length; i++)
        {
            probes[i] = new Probe();
            for (var k = 0; k < 9; k++) keep.Add(new byte[48]);
        }
        GC.KeepAlive(keep);
    }

    [Benchmark(OperationsPerInvoke = FrameBenchmarks.Updating)]
    public void VirtualCallPerComponent()
    {
        var p = probes;
        for (var i = 0; i < p.Length; i++) p[i].Tick();
    }
}
