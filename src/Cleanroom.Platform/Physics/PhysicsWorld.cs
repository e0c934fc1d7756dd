using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Cleanroom.Platform.Physics;

/// <summary>
/// The physics of a running engine, on a Jitter2 world. Colliders, bodies and particle emitters
/// register while enabled. Each fixed step it takes the scene's changes (new colliders, moved
/// static colliders, changed fields, teleported bodies), steps Jitter2, writes the bodies' poses
/// back, finds the touching pairs, moves the particles and delivers the reports.
/// </summary>
public sealed partial class PhysicsWorld : EngineSystem
{
    private readonly World world;
    private readonly List<Collider> colliders = new();
    private readonly List<Rigidbody> bodies = new();
    private readonly List<ParticleSystem> emitters = new();
    private readonly List<Collider> dirty = new();
    private readonly Dictionary<ulong, Collider> shapeOwners = new();
    private readonly Dictionary<long, ContactPair> pairs = new();
    private readonly Stack<ContactPair> pairPool = new();
    private readonly List<ContactPair> ended = new();
    private readonly List<ContactPair> recycle = new();
    private readonly List<PhysicsReport> reports = new();
    private readonly List<RigidBodyShape> shapeScratch = new();

    // Jitter2 bodies of Rigidbodies and of colliders without one that were switched off or
    // destroyed: static, without shapes or contacts, kept for the next one instead of made again.
    private readonly Stack<RigidBody> spareBodies = new();
    private readonly List<IDynamicTreeProxy> proxyScratch = new();
    private readonly HashSet<Collider> warned = new(ReferenceEqualityComparer.Instance);
    private readonly Action<IDynamicTreeProxy, IDynamicTreeProxy> overlapAction;
    private readonly List<Collider> movedColliders = new();
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    private readonly DynamicTree.SweepCastFilterPre sweepPre;
    private readonly DynamicTree.SweepCastFilterPost sweepPost;
    private readonly PairFilter filter;

    private int nextId = 1;
    private int movingBodies;
    private int step;
    private int receiverStamp;
    private int indexVersion = -1;
    private bool dispatching;
    private float residual;
    private Vector3 appliedGravity = new(float.NaN);
    private int appliedSolver = -1, appliedRelaxation = -1, appliedSubsteps = -1;

    // The query being run; the filters read these so that they need no closures.
    private int queryMask;
    private bool queryTriggers;
    private RigidBody? queryIgnoreBody;
    private JVector querySweep;

    public PhysicsWorld(PhysicsSettings? settings = null)
    {
        Settings = settings ?? new PhysicsSettings();
        world = new World();
        filter = new PairFilter(this);
        world.BroadPhaseFilter = filter;
        overlapAction = OnPotentialPair;
        rayPre = AcceptProxy;
        rayPost = static r => r.Lambda > 0 || r.Normal.LengthSquared() > 0;
        sweepPre = AcceptProxy;
        sweepPost = AcceptSweep;
    }

    /// <summary>After input and tracking, before animation: interpolated poses are in place when animators and IK read them.</summary>
    public override int Order => -100;

    /// <summary>The world of an engine, created on first use.</summary>
    public static PhysicsWorld Of(Engine engine) => engine.GetOrAddSystem(() => new PhysicsWorld());

    public PhysicsSettings Settings { get; }

    /// <summary>Physics steps taken so far.</summary>
    public int StepCount => step;

    /// <summary>Touching pairs (trigger overlaps and solid contacts) known after the last step.</summary>
    public int TouchingPairCount => pairs.Count;

    internal World Jitter => world;

    // ---- the step ----------------------------------------------------------------------

    protected internal override void FixedStep(float dt)
    {
        step++;
        residual -= dt;
        SyncAll();
        BeforeStep(dt);
        world.Step(dt, Settings.multiThreaded);
        AfterStep();
        FindTriggerPairs();
        FindContactPairs();
        EndStepPairs();
        for (var i = 0; i < emitters.Count; i++) emitters[i].Simulate(dt, this);
        Dispatch();
    }

    private void BeforeStep(float dt)
    {
        foreach (var rb in bodies)
        {
            var b = rb.body!;
            rb.velocityBeforeStep = b.Velocity.ToNumerics();
            if (!rb.hasMoveTarget && !rb.hasTurnTarget) continue;
            if (rb.isKinematic)
            {
                // Travel there within the step, so that the body pushes what lies on its way.
                rb.restoreVelocity = b.Velocity.ToNumerics();
                rb.restoreAngularVelocity = b.AngularVelocity.ToNumerics();
                if (rb.hasMoveTarget) b.Velocity = ((rb.moveTarget - b.Position.ToNumerics()) / dt).ToJ();
                if (rb.hasTurnTarget) b.AngularVelocity = (TurnRate(b.Orientation.ToNumerics(), rb.turnTarget) / dt).ToJ();
            }
            else
            {
                if (rb.hasMoveTarget) b.Position = rb.moveTarget.ToJ();
                if (rb.hasTurnTarget) b.Orientation = rb.turnTarget.ToJ();
                rb.hasMoveTarget = rb.hasTurnTarget = false;
            }
        }
    }

    /// <summary>Axis times angle (radians) of the turn from one rotation to another.</summary>
    internal static Vector3 TurnRate(Quaternion from, Quaternion to)
    {
        var d = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (d.W < 0) d = -d;
        var sin = MathF.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z);
        if (sin < 1e-7f) return Vector3.Zero;
        var angle = 2 * MathF.Atan2(sin, d.W);
        return new Vector3(d.X, d.Y, d.Z) / sin * angle;
    }

    private void AfterStep()
    {
        movingBodies = 0;
        foreach (var rb in bodies)
        {
            var b = rb.body!;
            var moved = false;
            if (rb.hasMoveTarget || rb.hasTurnTarget)
            {
                if (rb.hasMoveTarget) b.Position = rb.moveTarget.ToJ();
                if (rb.hasTurnTarget) b.Orientation = rb.turnTarget.ToJ();
                b.Velocity = rb.restoreVelocity.ToJ();
                b.AngularVelocity = rb.restoreAngularVelocity.ToJ();
                rb.hasMoveTarget = rb.hasTurnTarget = false;
                moved = true;
            }
            var p = b.Position.ToNumerics();
            var q = b.Orientation.ToNumerics();
            // Overlaps are tested again once the body has drifted a tenth of a millimetre or
            // about a thousandth of a radian from where they were last tested.
            rb.still = Vector3.DistanceSquared(p, rb.testedPosition) < 1e-8f && MathF.Abs(Quaternion.Dot(q, rb.testedRotation)) > 1 - 2e-7f;
            if (!rb.still)
            {
                movingBodies++;
                rb.testedPosition = p;
                rb.testedRotation = q;
            }
            if (!moved && !b.IsActive)
            {
                rb.previousPosition = rb.currentPosition;
                rb.previousRotation = rb.currentRotation;
                continue;
            }
            rb.previousPosition = rb.currentPosition;
            rb.previousRotation = rb.currentRotation;
            rb.currentPosition = p;
            rb.currentRotation = q;
            if (rb.interpolation == RigidbodyInterpolation.Interpolate) continue;
            WritePose(rb, p, q);
        }
    }

    private static void WritePose(Rigidbody rb, Vector3 p, Quaternion q)
    {
        var n = rb.Node;
        n.Position = p;
        n.Rotation = q;
        rb.writtenPoseVersion = n.PoseVersion;
    }

    /// <summary>Frame by frame, interpolating bodies show a blend of their last two step poses.</summary>
    protected internal override void Animate(float dt)
    {
        var fixedDt = Engine.Time.FixedDeltaTime;
        residual = Math.Clamp(residual + dt, 0, fixedDt);
        var alpha = fixedDt > 0 ? residual / fixedDt : 1;
        foreach (var rb in bodies)
        {
            if (rb.interpolation != RigidbodyInterpolation.Interpolate || rb.body == null) continue;
            if (rb.Node.PoseVersion != rb.writtenPoseVersion)
            {
                // Code moved the node (a respawn, say): the body goes there and the blend starts afresh.
                PlaceAt(rb, rb.Node.Position, rb.Node.Rotation);
                continue;
            }
            if (rb.previousPosition == rb.currentPosition && rb.previousRotation == rb.currentRotation && rb.Node.Position == rb.currentPosition) continue;
            WritePose(rb, Vector3.Lerp(rb.previousPosition, rb.currentPosition, alpha), Quaternion.Slerp(rb.previousRotation, rb.currentRotation, alpha));
        }
    }
}
