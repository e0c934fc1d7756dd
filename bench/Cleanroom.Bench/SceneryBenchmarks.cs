using System.Numerics;
using BenchmarkDotNet.Attributes;
using Cleanroom.Platform;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Bench;

/// <summary>
/// A frame of a rig walking in a circle through a field of static boxes: its character capsule moves
/// through them, and a hand (a trigger ball on a kinematic body) swings along with it. With the
/// boxes standing still, the frame should cost the same whatever their number.
/// </summary>
[MemoryDiagnoser]
public class SceneryBenchmarks
{
    private const float Dt = 1f / 90f;

    [Params(0, 20_000)]
    public int Boxes { get; set; }

    private HeadlessLoop loop = null!;

    /// <summary>Walks its character capsule round a circle and carries the hand alongside.</summary>
    public sealed class CircleWalker : Behaviour
    {
        public SceneNode? hand;
        private float angle;

        protected override void Update()
        {
            var cc = GetComponent<CharacterController>()!;
            angle += 1.4f / 4f * Time.DeltaTime;
            var direction = new Vector3(-MathF.Sin(angle), 0, MathF.Cos(angle));
            cc.Move(direction * 1.4f * Time.DeltaTime + new Vector3(0, -0.02f, 0));
            if (hand != null) hand.Position = Node.Position + new Vector3(0.3f * MathF.Cos(angle * 3), 1.1f, 0.4f);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        loop = new HeadlessLoop(Dt);
        loop.Engine.AddSystem(new PhysicsWorld());
        var side = (int)MathF.Ceiling(MathF.Sqrt(Math.Max(Boxes, 1)));
        loop.Build(s =>
        {
            s.Node("Floor").At(0, -0.5f, 0).With<BoxCollider>(b => b.size = new Vector3(2000, 1, 2000));
            for (var i = 0; i < Boxes; i++)
            {
                var (x, z) = (i % side - side / 2, i / side - side / 2);
                s.Node("Box" + i).At(x * 1.5f + 0.75f, 0.25f, z * 1.5f + 0.75f).With<BoxCollider>(b => b.size = new Vector3(0.5f));
            }
            s.Node("Hand").At(4, 1.1f, 0).With<Rigidbody>(r => r.isKinematic = true)
                .With<SphereCollider>(c => { c.isTrigger = true; c.radius = 0.1f; });
            s.Node("Rig").At(4, 0.1f, 0)
                .With<CharacterController>(c => { c.height = 1.7f; c.radius = 0.2f; c.center = new Vector3(0, 0.93f, 0); })
                .With<CircleWalker>();
        });
        loop.Get<CircleWalker>("Rig").hand = loop.Node("Hand");
        loop.Advance(1);
    }

    [Benchmark(Description = "a frame of the rig walking among static boxes")]
    public void Frame() => loop.Frame();
}

/// <summary>The first of 9,900 components of a type, right after an unrelated node was switched on or off.</summary>
[MemoryDiagnoser]
public class LookupChangeBenchmarks
{
    private Engine engine = null!;
    private SceneNode lamp = null!;
    private bool on = true;

    public sealed class Lamp : Component;

    [GlobalSetup]
    public void Setup()
    {
        engine = LookupBenchmarks.Rooms(b => b.Node("Lamp").With<Lamp>());
        lamp = engine.FindNode("Lamp")!;
        engine.FindFirst<LookupBenchmarks.Marker>();
    }

    /// <summary>The switch alone, to take from the next one: what is left is the lookup.</summary>
    [Benchmark(Baseline = true)]
    public void UnrelatedSetActiveAlone()
    {
        on = !on;
        lamp.SetActive(on);
    }

    /// <summary>A node with other components goes off or on, then the first marker is looked up.</summary>
    [Benchmark]
    public LookupBenchmarks.Marker? FindFirstAfterUnrelatedSetActive()
    {
        on = !on;
        lamp.SetActive(on);
        return engine.FindFirst<LookupBenchmarks.Marker>();
    }

}

/// <summary>Destroying many nodes in one frame: linear when the time per node stays the same as their number grows.</summary>
[MemoryDiagnoser]
public class DestroyBenchmarks
{
    private Engine engine = null!;
    private List<SceneNode> doomed = null!;

    [Params(2_500, 10_000, 40_000)]
    public int Destroyed { get; set; }

    [IterationSetup]
    public void SetupDestroy()
    {
        engine = new Engine(new EngineOptions { Seed = 1 });
        var builder = new SceneBuilder();
        var holder = builder.Node("Holder");
        for (var i = 0; i < Destroyed; i++) holder.Child("Item", c => c.With<LookupBenchmarks.Marker>());
        foreach (var r in builder.Roots) engine.ActiveScene.Add(r);
        engine.RunFrame(1f / 90f);
        doomed = engine.FindNode("Holder")!.Children.ToList();
    }

    /// <summary>Every child of one node destroyed in one frame; linear when the time per node stays the same.</summary>
    [Benchmark]
    [InvocationCount(1)]
    public void DestroyNodes()
    {
        foreach (var n in doomed) engine.Destroy(n);
        engine.RunFrame(1f / 90f);
    }
}
