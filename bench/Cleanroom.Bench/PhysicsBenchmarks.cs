using System.Numerics;
using BenchmarkDotNet.Attributes;
using Cleanroom.Platform;
using Cleanroom.Platform.Physics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Cleanroom.Bench;

/// <summary>
/// One physics step of 1,000 dynamic boxes resting on a floor among 200 trigger volumes (kept
/// awake, so every step does the full work), through our engine and, for the overhead ratio, the
/// same bodies built directly in Jitter2 in the same run; and an idle step of the 200 volumes with
/// nothing moving. Our steps run as engine frames of one fixed step each, so they include the
/// trigger search and the delivery of the stay reports to a listener on each volume. Both worlds
/// step on one thread, then on Jitter2's worker threads.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PhysicsBenchmarks
{
    public const int Boxes = 1000;
    public const int Volumes = 200;
    private const float Dt = 1f / 90f;
    private const float Box = 0.5f;
    private const float Spacing = 0.8f;
    private const int Columns = 40;

    [Params(false, true)]
    public bool MultiThreaded;

    private HeadlessLoop busy = null!;
    private HeadlessLoop idle = null!;
    private World plain = null!;

    /// <summary>Listens to the volume's reports, as the trainer's detectors do.</summary>
    public sealed class VolumeListener : Component
    {
        public int touches;

        protected override void OnTriggerEnter(Collider other) => touches++;
        protected override void OnTriggerStay(Collider other) => touches++;
        protected override void OnTriggerExit(Collider other) => touches--;
    }

    private static Vector3 BoxAt(int i) => new((i % Columns) * Spacing, Box / 2, (i / Columns) * Spacing);

    // Each volume covers a pair of boxes along a row, so that 400 boxes sit in one.
    private static Vector3 VolumeAt(int i) => new((i % 20) * 2 * Spacing + Spacing / 2, 0.5f, (i / 20) * Spacing);

    private static readonly Vector3 VolumeSize = new(1.2f, 1f, 0.4f);
    private static readonly Vector3 FloorSize = new(100, 1, 100);

    private static void Floor(SceneBuilder s) =>
        s.Node("Floor").At(Columns * Spacing / 2, -0.5f, 12).With<BoxCollider>(b => b.size = FloorSize);

    private static void AddVolumes(SceneBuilder s)
    {
        for (var i = 0; i < Volumes; i++)
            s.Node("Volume" + i).At(VolumeAt(i)).With<BoxCollider>(b => { b.isTrigger = true; b.size = VolumeSize; }).With<VolumeListener>();
    }

    [GlobalSetup]
    public void Setup()
    {
        busy = new HeadlessLoop(Dt);
        var busyWorld = busy.Engine.AddSystem(new PhysicsWorld());
        busyWorld.Settings.allowSleeping = false;
        busyWorld.Settings.multiThreaded = MultiThreaded;
        busy.Build(s =>
        {
            Floor(s);
            AddVolumes(s);
            for (var i = 0; i < Boxes; i++)
                s.Node("Box" + i).At(BoxAt(i)).With<Rigidbody>().With<BoxCollider>(b => b.size = new Vector3(Box));
        });
        busy.Advance(1);

        idle = new HeadlessLoop(Dt);
        idle.Engine.AddSystem(new PhysicsWorld()).Settings.multiThreaded = MultiThreaded;
        idle.Build(s =>
        {
            Floor(s);
            AddVolumes(s);
        });
        idle.Advance(1);

        plain = new World { AllowDeactivation = false };
        plain.BroadPhaseFilter = new TriggerFilter();
        var floor = plain.CreateRigidBody();
        floor.AddShape(new BoxShape(FloorSize.X, FloorSize.Y, FloorSize.Z));
        floor.Position = new JVector(Columns * Spacing / 2, -0.5f, 12);
        floor.MotionType = MotionType.Static;
        for (var i = 0; i < Volumes; i++)
        {
            var v = plain.CreateRigidBody();
            v.AddShape(new TriggerShape(VolumeSize.X, VolumeSize.Y, VolumeSize.Z));
            var p = VolumeAt(i);
            v.Position = new JVector(p.X, p.Y, p.Z);
            v.MotionType = MotionType.Static;
        }
        // The same mass and drag our Rigidbody defaults give the boxes.
        var damping = 1 - 1 / (1 + 0.05f * Dt);
        for (var i = 0; i < Boxes; i++)
        {
            var b = plain.CreateRigidBody();
            b.AddShape(new BoxShape(Box));
            var p = BoxAt(i);
            b.Position = new JVector(p.X, p.Y, p.Z);
            b.Damping = (0, damping);
            b.SetMassInertia(1);
        }
        for (var i = 0; i < 90; i++) plain.Step(Dt, MultiThreaded);
    }

    [GlobalCleanup]
    public void Cleanup() => plain.Dispose();

    [Benchmark(Description = "1,000 boxes + 200 volumes, engine step")]
    public void BusyStep() => busy.Frame();

    [Benchmark(Baseline = true, Description = "the same bodies in plain Jitter2")]
    public void BusyStepPlainJitter() => plain.Step(Dt, MultiThreaded);

    [Benchmark(Description = "200 volumes, nothing moving, engine step")]
    public void IdleStep() => idle.Frame();

    private sealed class TriggerShape(float x, float y, float z) : BoxShape(x, y, z);

    /// <summary>Keeps the volumes out of contact solving, as our world does.</summary>
    private sealed class TriggerFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => proxyA is not TriggerShape && proxyB is not TriggerShape;
    }
}
