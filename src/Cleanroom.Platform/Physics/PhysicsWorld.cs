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
public sealed class PhysicsWorld : EngineSystem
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

    // ---- registration ------------------------------------------------------------------

    internal void Register(Collider c)
    {
        if (c.world == this) return;
        c.world = this;
        c.id = nextId++;
        c.listIndex = colliders.Count;
        colliders.Add(c);
        MarkDirty(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.world != this) return;
        EndPairs(c);
        Detach(c);
        if (c.dirty) dirty.Remove(c);
        c.dirty = false;
        RemoveAt(colliders, c.listIndex, static (x, i) => x.listIndex = i);
        c.listIndex = -1;
        c.world = null;
    }

    internal void Register(Rigidbody rb)
    {
        if (rb.world == this) return;
        rb.world = this;
        var b = world.CreateRigidBody();
        b.Tag = rb;
        rb.body = b;
        rb.appliedMass = rb.appliedDrag = rb.appliedAngularDrag = float.NaN;
        rb.appliedKinematic = false;
        rb.appliedGravity = true;
        rb.appliedConstraints = RigidbodyConstraints.None;
        PlaceAt(rb, rb.Node.Position, rb.Node.Rotation);
        ApplyFields(rb);
        rb.TakePending(out var v, out var w);
        if (v != Vector3.Zero) b.Velocity = v.ToJ();
        if (w != Vector3.Zero) b.AngularVelocity = w.ToJ();
        rb.listIndex = bodies.Count;
        bodies.Add(rb);
        // Colliders below now move with this body.
        foreach (var c in rb.Node.GetComponentsInChildren<Collider>(true))
            if (c.world == this) MarkDirty(c);
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.world != this) return;
        foreach (var c in rb.colliders.ToArray())
        {
            Detach(c);
            MarkDirty(c);
        }
        rb.colliders.Clear();
        if (rb.body != null) world.Remove(rb.body);
        rb.body = null;
        RemoveAt(bodies, rb.listIndex, static (x, i) => x.listIndex = i);
        rb.listIndex = -1;
        rb.world = null;
    }

    internal void Register(ParticleSystem ps)
    {
        if (!emitters.Contains(ps)) emitters.Add(ps);
    }

    internal void Unregister(ParticleSystem ps) => emitters.Remove(ps);

    private static void RemoveAt<T>(List<T> list, int index, Action<T, int> setIndex)
    {
        if (index < 0 || index >= list.Count) return;
        var last = list.Count - 1;
        if (index != last)
        {
            list[index] = list[last];
            setIndex(list[index], index);
        }
        list.RemoveAt(last);
    }

    private void MarkDirty(Collider c)
    {
        if (c.dirty) return;
        c.dirty = true;
        dirty.Add(c);
    }

    internal void WarnOnce(Collider c, string text)
    {
        if (warned.Add(c)) Engine.Log.Warning(text, c.Node);
    }

    // ---- taking the scene's changes ----------------------------------------------------

    /// <summary>Brings the Jitter2 world up to date with the scene; queries call it too.</summary>
    internal void SyncScene()
    {
        if (Engine == null) return;
        if (Engine.Index.Version != indexVersion)
        {
            indexVersion = Engine.Index.Version;
            receiverStamp++;
        }
        ApplySettings();
        foreach (var rb in bodies)
        {
            ApplyFields(rb);
            if (rb.Node.PoseVersion != rb.writtenPoseVersion) PlaceAt(rb, rb.Node.Position, rb.Node.Rotation);
        }
        foreach (var c in colliders)
        {
            if (c.dirty) continue;
            if (c.appliedTrigger != c.isTrigger || c.appliedLayer != c.Node.Layer)
            {
                MarkDirty(c);
                continue;
            }
            var key = c.CurrentKey();
            if (key != c.appliedKey)
            {
                // A capsule fitted to the headset changes every frame; it is reshaped where it is.
                if (c.ownsBody && c.Reshape(c.Node.LossyScale))
                {
                    c.appliedKey = key;
                    foreach (var shape in c.shapes)
                    {
                        shape.UpdateWorldBoundingBox();
                        world.DynamicTree.Update(shape);
                    }
                    MarkMoved(c);
                }
                else
                {
                    MarkDirty(c);
                    continue;
                }
            }
            if (c.Node.PoseVersion == c.appliedPoseVersion) continue;
            c.appliedPoseVersion = c.Node.PoseVersion;
            if (c.ownsBody) FollowNode(c);
            else if (c.boundRigidbody != null && c.Node != c.boundRigidbody.Node) FollowBody(c);
        }
        for (var i = 0; i < dirty.Count; i++) Bind(dirty[i]);
        dirty.Clear();
        foreach (var rb in bodies)
            if (rb.massDirty) ApplyMass(rb);
    }

    private void ApplySettings()
    {
        var s = Settings;
        if (s.gravity != appliedGravity && Rigidbody.IsFinite(s.gravity))
        {
            appliedGravity = s.gravity;
            world.Gravity = s.gravity.ToJ();
        }
        if (s.solverIterations != appliedSolver || s.relaxationIterations != appliedRelaxation)
        {
            appliedSolver = s.solverIterations;
            appliedRelaxation = s.relaxationIterations;
            world.SolverIterations = (Math.Max(1, s.solverIterations), Math.Max(0, s.relaxationIterations));
        }
        if (s.allowSleeping != world.AllowDeactivation) world.AllowDeactivation = s.allowSleeping;
        if (s.substeps != appliedSubsteps)
        {
            appliedSubsteps = s.substeps;
            world.SubstepCount = Math.Max(1, s.substeps);
        }
    }

    /// <summary>Passes changed fields of a body on to Jitter2.</summary>
    internal void ApplyFields(Rigidbody rb)
    {
        var b = rb.body;
        if (b == null) return;
        if (rb.isKinematic != rb.appliedKinematic)
        {
            rb.appliedKinematic = rb.isKinematic;
            b.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            rb.massDirty = true;
            // A triangle mesh cannot move dynamically; its collider builds a hull instead.
            foreach (var c in rb.colliders)
                if (c is MeshCollider) MarkDirty(c);
        }
        if (rb.useGravity != rb.appliedGravity)
        {
            rb.appliedGravity = rb.useGravity;
            b.AffectedByGravity = rb.useGravity;
        }
        if (rb.mass != rb.appliedMass)
        {
            rb.appliedMass = rb.mass;
            rb.massDirty = true;
        }
        if (rb.drag != rb.appliedDrag || rb.angularDrag != rb.appliedAngularDrag)
        {
            rb.appliedDrag = rb.drag;
            rb.appliedAngularDrag = rb.angularDrag;
            var dt = Engine?.Time.FixedDeltaTime ?? 1f / 90f;
            b.Damping = (Damping(rb.drag, dt), Damping(rb.angularDrag, dt));
        }
        if (rb.constraints != rb.appliedConstraints)
        {
            rb.appliedConstraints = rb.constraints;
            b.AllowedMotion = AllowedMotion(rb.constraints);
        }
    }

    /// <summary>Drag per second as Jitter2's loss per step: v(t+dt) = v / (1 + drag dt).</summary>
    private static float Damping(float drag, float dt)
    {
        if (!float.IsFinite(drag) || drag <= 0) return 0;
        return Math.Clamp(1 - 1 / (1 + drag * dt), 0, 1);
    }

    internal static MotionAxes AllowedMotion(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    private void ApplyMass(Rigidbody rb)
    {
        rb.massDirty = false;
        var b = rb.body;
        if (b == null) return;
        var mass = rb.mass;
        if (!float.IsFinite(mass) || mass <= 0)
        {
            Engine.Log.Warning($"Rigidbody on {rb.Node.Path}: mass {mass} is not positive; using 0.001", rb.Node);
            mass = 1e-3f;
            rb.mass = rb.appliedMass = mass;
        }
        try { b.SetMassInertia(mass); }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            // Flat or degenerate shapes give no inertia; a solid ball of the same mass stands in.
            b.SetMassInertia(JSymmetricMatrix.Identity * (0.4f * mass * 0.25f), mass);
        }
    }

    /// <summary>Puts a body where its node is (or was moved to), forgetting the interpolation history.</summary>
    private static void PlaceAt(Rigidbody rb, Vector3 position, Quaternion rotation)
    {
        var b = rb.body!;
        b.Position = position.ToJ();
        b.Orientation = rotation.ToJ();
        rb.previousPosition = rb.currentPosition = position;
        rb.previousRotation = rb.currentRotation = rotation;
        rb.writtenPoseVersion = rb.Node.PoseVersion;
    }

    private void FollowNode(Collider c)
    {
        var scale = c.Node.LossyScale;
        if (scale != c.appliedScale)
        {
            MarkDirty(c);
            return;
        }
        var b = c.jbody!;
        b.Position = c.Node.Position.ToJ();
        b.Orientation = c.Node.Rotation.ToJ();
        MarkMoved(c);
    }

    /// <summary>A collider on a child of its body's node is rebuilt when that child moves under the body.</summary>
    private void FollowBody(Collider c)
    {
        var frame = FrameIn(c, c.boundRigidbody!.Node);
        if (frame.Scale != c.appliedScale || !Near(frame.Translation, c.appliedLocalPosition) || !Near(frame.Rotation, c.appliedLocalRotation))
            MarkDirty(c);
    }

    private static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    private static bool Near(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 1 - 1e-7f;

    private static ShapeFrame FrameIn(Collider c, SceneNode bodyNode)
    {
        var inv = Quaternion.Inverse(bodyNode.Rotation);
        var t = Vector3.Transform(c.Node.Position - bodyNode.Position, inv);
        var q = Quaternion.Normalize(inv * c.Node.Rotation);
        return new ShapeFrame(t, q, c.Node.LossyScale);
    }

    private void Bind(Collider c)
    {
        c.dirty = false;
        Detach(c);
        if (!c.IsAlive || c.world != this) return;
        var rb = c.FindBody();
        if (rb != null && rb.body == null) rb = null;
        ShapeFrame frame = rb != null ? FrameIn(c, rb.Node) : new ShapeFrame(Vector3.Zero, Quaternion.Identity, c.Node.LossyScale);
        c.boundRigidbody = rb;
        shapeScratch.Clear();
        try { c.BuildShapes(frame, shapeScratch); }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            WarnOnce(c, $"{c.GetType().Name} on {c.Node.Path}: the shape cannot be built ({ex.Message})");
            shapeScratch.Clear();
        }
        RigidBody body;
        if (rb != null)
        {
            body = rb.body!;
            rb.colliders.Add(c);
            rb.massDirty = true;
        }
        else
        {
            body = world.CreateRigidBody();
            body.Position = c.Node.Position.ToJ();
            body.Orientation = c.Node.Rotation.ToJ();
            body.MotionType = c.IsSelfMoving ? MotionType.Kinematic : MotionType.Static;
            c.ownsBody = true;
        }
        c.jbody = body;
        foreach (var s in shapeScratch)
        {
            body.AddShape(s, MassInertiaUpdateMode.Preserve);
            shapeOwners[s.ShapeId] = c;
            c.shapes.Add(s);
        }
        shapeScratch.Clear();
        c.appliedTrigger = c.isTrigger;
        c.appliedLayer = c.Node.Layer;
        c.appliedKey = c.CurrentKey();
        c.appliedScale = frame.Scale;
        c.appliedLocalPosition = frame.Translation;
        c.appliedLocalRotation = frame.Rotation;
        c.appliedPoseVersion = c.Node.PoseVersion;
        c.receiverStamp = -1;
        MarkMoved(c);
    }

    private void Detach(Collider c)
    {
        var body = c.jbody;
        if (body == null) return;
        // What rested on this collider must notice that it is gone.
        foreach (var arbiter in body.Contacts)
        {
            var other = arbiter.Body1 == body ? arbiter.Body2 : arbiter.Body1;
            if (other.MotionType == MotionType.Dynamic) other.SetActivationState(true);
        }
        foreach (var s in c.shapes)
        {
            shapeOwners.Remove(s.ShapeId);
            if (!c.ownsBody && s.RigidBody != null) body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        if (c.ownsBody) world.Remove(body);
        else if (c.boundRigidbody != null)
        {
            c.boundRigidbody.colliders.Remove(c);
            c.boundRigidbody.massDirty = true;
        }
        c.shapes.Clear();
        c.jbody = null;
        c.boundRigidbody = null;
        c.ownsBody = false;
    }

    // ---- the step ----------------------------------------------------------------------

    protected internal override void FixedStep(float dt)
    {
        step++;
        residual -= dt;
        SyncScene();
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

    // ---- touching pairs ----------------------------------------------------------------

    private static long PairKey(Collider a, Collider b) =>
        a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;

    private ContactPair Touch(Collider a, Collider b, bool trigger)
    {
        var key = PairKey(a, b);
        if (pairs.TryGetValue(key, out var p))
        {
            if (p.Trigger == trigger)
            {
                p.SeenStep = step;
                return p;
            }
            EndPair(p);
        }
        p = pairPool.Count > 0 ? pairPool.Pop() : new ContactPair();
        if (a.id < b.id) { p.A = a; p.B = b; }
        else { p.A = b; p.B = a; }
        p.Key = key;
        p.Trigger = trigger;
        p.IsNew = true;
        p.SeenStep = step;
        pairs.Add(key, p);
        a.pairs.Add(p);
        b.pairs.Add(p);
        return p;
    }

    /// <summary>Ends a pair now and queues its exit report.</summary>
    private void EndPair(ContactPair p)
    {
        if (p.Removed) return;
        p.Removed = true;
        pairs.Remove(p.Key);
        p.A.pairs.Remove(p);
        p.B.pairs.Remove(p);
        reports.Add(new PhysicsReport(ReportKind.Exit, p, null, null));
        recycle.Add(p);
    }

    private void EndPairs(Collider c)
    {
        for (var i = c.pairs.Count - 1; i >= 0; i--)
        {
            if (i >= c.pairs.Count) continue;
            EndPair(c.pairs[i]);
        }
    }

    /// <summary>
    /// Trigger overlaps: Jitter2 keeps the pairs whose boxes overlap; each is tested exactly, unless
    /// neither collider has moved since the last test, when the last answer still holds.
    /// </summary>
    private void FindTriggerPairs()
    {
        // When nothing has moved, no overlap can have begun, and the known ones hold.
        if (movingBodies == 0 && movedColliders.Count == 0) return;
        world.DynamicTree.EnumerateOverlaps(overlapAction, false);
    }

    private void OnPotentialPair(IDynamicTreeProxy x, IDynamicTreeProxy y)
    {
        if (x is not IColliderShape sx || y is not IColliderShape sy) return;
        var a = sx.Owner;
        var b = sy.Owner;
        if (a == b || (!a.appliedTrigger && !b.appliedTrigger)) return;
        // Two static colliders never report, as neither can move into the other.
        if (!a.HasMovingBody && !b.HasMovingBody) return;
        if (!Settings.LayersCollide(a.appliedLayer, b.appliedLayer)) return;
        pairs.TryGetValue(PairKey(a, b), out var known);
        if (known is { Trigger: true } && known.SeenStep == step) return;
        // Unmoved since the last test: the pair is as it was, and a known pair is kept at the end of the step.
        if (IsStill(a) && IsStill(b)) return;
        var ba = a.jbody!;
        var bb = b.jbody!;
        if (NarrowPhase.Overlap((RigidBodyShape)x, (RigidBodyShape)y, ba.Orientation, bb.Orientation, ba.Position, bb.Position))
            Touch(a, b, true);
    }

    /// <summary>The collider is where it was when its overlaps were last tested.</summary>
    private static bool IsStill(Collider c) => c.jbody != null && !c.moved && (c.boundRigidbody?.still ?? true);

    private static bool Overlapping(Collider a, Collider b)
    {
        if (a.jbody == null || b.jbody == null) return false;
        foreach (var sa in a.shapes)
            foreach (var sb in b.shapes)
            {
                if (JBoundingBox.Disjoint(sa.WorldBoundingBox, sb.WorldBoundingBox)) continue;
                if (NarrowPhase.Overlap(sa, sb, a.jbody.Orientation, b.jbody.Orientation, a.jbody.Position, b.jbody.Position)) return true;
            }
        return false;
    }

    private void MarkMoved(Collider c)
    {
        if (c.moved) return;
        c.moved = true;
        movedColliders.Add(c);
    }

    private void FindContactPairs()
    {
        var stamp = receiverStamp;
        foreach (var c in colliders)
        {
            if (c.appliedTrigger || c.jbody == null) continue;
            if ((Receivers(c, stamp) & PhysicsMessages.AnyCollision) == 0) continue;
            foreach (var arbiter in c.jbody.Contacts)
            {
                ref var data = ref arbiter.Handle.Data;
                if ((data.UsageMask & ContactData.MaskContactAll) == 0) continue;
                if (!shapeOwners.TryGetValue(data.Key.Key1, out var o1) || !shapeOwners.TryGetValue(data.Key.Key2, out var o2)) continue;
                if (o1 != c && o2 != c) continue;
                var other = o1 == c ? o2 : o1;
                if (other == c || other.appliedTrigger) continue;
                // A pair where both sides listen is gathered from the side with the lower id.
                if (other.id < c.id && (Receivers(other, stamp) & PhysicsMessages.AnyCollision) != 0 && !other.appliedTrigger) continue;
                GatherContacts(Touch(c, other, false), arbiter, ref data, o1);
            }
        }
    }

    private readonly HashSet<ContactPair> gatheredThisStep = new(ReferenceEqualityComparer.Instance);

    /// <summary>Adds an arbiter's contact points to both sides' reports of a pair.</summary>
    private void GatherContacts(ContactPair p, Arbiter arbiter, ref ContactData data, Collider owner1)
    {
        var a = p.CollisionFor(p.A);
        var b = p.CollisionFor(p.B);
        if (gatheredThisStep.Add(p))
        {
            a.contactList.Clear();
            b.contactList.Clear();
            var va = VelocityBefore(p.A);
            var vb = VelocityBefore(p.B);
            a.relativeVelocity = vb - va;
            b.relativeVelocity = va - vb;
            a.impulse = b.impulse = Vector3.Zero;
        }
        var body1 = arbiter.Body1;
        var body2 = arbiter.Body2;
        var aIsBody1 = owner1 == p.A;
        var impulse = Vector3.Zero;
        for (var i = 0; i < 4; i++)
        {
            if ((data.UsageMask & (1u << i)) == 0) continue;
            ref var contact = ref ContactAt(ref data, i);
            var p1 = body1.Position + contact.RelativePosition1;
            var p2 = body2.Position + contact.RelativePosition2;
            var n = contact.Normal.ToNumerics();
            var point = ((p1 + p2) * 0.5f).ToNumerics();
            var separation = Vector3.Dot((p1 - p2).ToNumerics(), n);
            impulse += n * contact.Impulse;
            // Jitter2's normal points from body 1 towards body 2; each side sees it pointing at itself.
            var towardsA = aIsBody1 ? -n : n;
            a.contactList.Add(new ContactPoint(point, towardsA, separation, p.A, p.B));
            b.contactList.Add(new ContactPoint(point, -towardsA, separation, p.B, p.A));
        }
        a.impulse += aIsBody1 ? impulse : -impulse;
        b.impulse -= aIsBody1 ? impulse : -impulse;
    }

    private static ref ContactData.Contact ContactAt(ref ContactData data, int i)
    {
        switch (i)
        {
            case 0: return ref data.Contact0;
            case 1: return ref data.Contact1;
            case 2: return ref data.Contact2;
            default: return ref data.Contact3;
        }
    }

    private static Vector3 VelocityBefore(Collider c) => c.boundRigidbody?.velocityBeforeStep ?? Vector3.Zero;

    /// <summary>Compares this step's pairs with the last: new ones enter, kept ones stay, missing ones exit.</summary>
    private void EndStepPairs()
    {
        gatheredThisStep.Clear();
        ended.Clear();
        foreach (var p in pairs.Values)
        {
            if (p.Trigger && !p.A.HasMovingBody && !p.B.HasMovingBody) ended.Add(p);
            else if (p.SeenStep == step)
            {
                reports.Add(new PhysicsReport(p.IsNew ? ReportKind.Enter : ReportKind.Stay, p, null, null));
                p.IsNew = false;
            }
            else if (p.Trigger && (IsStill(p.A) && IsStill(p.B) || Overlapping(p.A, p.B)))
            {
                // Jitter2 drops the pairs of sleeping bodies; such a pair is kept while it still overlaps.
                p.SeenStep = step;
                reports.Add(new PhysicsReport(ReportKind.Stay, p, null, null));
            }
            else ended.Add(p);
        }
        foreach (var p in ended) EndPair(p);
        ended.Clear();
        foreach (var c in movedColliders) c.moved = false;
        movedColliders.Clear();
    }

    // ---- delivering reports ------------------------------------------------------------

    internal void QueueParticleHit(ParticleSystem emitter, Collider hit) =>
        reports.Add(new PhysicsReport(ReportKind.Particle, null, emitter, hit));

    private void Dispatch()
    {
        if (dispatching) return;
        dispatching = true;
        try
        {
            // Handlers may disable or destroy colliders; the exits that causes join the end of the list.
            for (var i = 0; i < reports.Count; i++)
            {
                var r = reports[i];
                switch (r.Kind)
                {
                    case ReportKind.Particle:
                        DeliverParticle(r.Emitter!, r.Hit!);
                        break;
                    case ReportKind.Exit:
                        Deliver(r.Pair!, ReportKind.Exit);
                        break;
                    default:
                        if (!r.Pair!.Removed) Deliver(r.Pair, r.Kind);
                        break;
                }
            }
        }
        finally
        {
            reports.Clear();
            foreach (var p in recycle)
            {
                p.Reset();
                pairPool.Push(p);
            }
            recycle.Clear();
            dispatching = false;
        }
    }

    private void Deliver(ContactPair p, ReportKind kind)
    {
        var (a, b) = (p.A, p.B);
        if (p.Trigger)
        {
            var m = kind == ReportKind.Enter ? PhysicsMessages.TriggerEnter : kind == ReportKind.Stay ? PhysicsMessages.TriggerStay : PhysicsMessages.TriggerExit;
            SendTrigger(a, b, m);
            SendTrigger(b, a, m);
        }
        else
        {
            var m = kind == ReportKind.Enter ? PhysicsMessages.CollisionEnter : kind == ReportKind.Stay ? PhysicsMessages.CollisionStay : PhysicsMessages.CollisionExit;
            SendCollision(a, p.CollisionFor(a), m);
            SendCollision(b, p.CollisionFor(b), m);
        }
    }

    // Reports reach every live component on the active nodes, switched-off behaviours included,
    // so that a detector can switch itself on in response to a contact.
    private void SendTrigger(Collider self, Collider other, PhysicsMessages m) => Send(self, m, other, null);

    private void SendCollision(Collider self, Collision collision, PhysicsMessages m) => Send(self, m, null, collision);

    private void Send(Collider self, PhysicsMessages m, Collider? other, Collision? collision)
    {
        if ((Receivers(self, receiverStamp) & m) == 0) return;
        foreach (var node in ReportNodes(self))
            for (var i = 0; i < node.Components.Count; i++)
            {
                var comp = node.Components[i];
                if (!comp.IsAlive || (MessagesOf(comp) & m) == 0) continue;
                try
                {
                    switch (m)
                    {
                        case PhysicsMessages.TriggerEnter: comp.RunOnTriggerEnter(other!); break;
                        case PhysicsMessages.TriggerStay: comp.RunOnTriggerStay(other!); break;
                        case PhysicsMessages.TriggerExit: comp.RunOnTriggerExit(other!); break;
                        case PhysicsMessages.CollisionEnter: comp.RunOnCollisionEnter(collision!); break;
                        case PhysicsMessages.CollisionStay: comp.RunOnCollisionStay(collision!); break;
                        default: comp.RunOnCollisionExit(collision!); break;
                    }
                }
                catch (Exception ex) { Engine.Log.Exception(ex, comp, m.ToString()); }
            }
    }

    private void DeliverParticle(ParticleSystem emitter, Collider hit)
    {
        if (!hit.IsAlive || !emitter.IsAlive) return;
        SendParticle(hit.Node, emitter.Node);
        if (emitter.Node != hit.Node) SendParticle(emitter.Node, hit.Node);
    }

    private void SendParticle(SceneNode node, SceneNode other)
    {
        if (!node.IsAlive || !node.ActiveInScene) return;
        for (var i = 0; i < node.Components.Count; i++)
        {
            var comp = node.Components[i];
            if (!comp.IsAlive || (MessagesOf(comp) & PhysicsMessages.ParticleCollision) == 0) continue;
            try { comp.RunOnParticleCollision(other); }
            catch (Exception ex) { Engine.Log.Exception(ex, comp, "OnParticleCollision"); }
        }
    }

    /// <summary>The collider's node, and the node of its body when that is another one; active ones only.</summary>
    private static ReportNodeList ReportNodes(Collider c) => new(c);

    /// <summary>The reports any component on the collider's nodes listens to, cached until components change.</summary>
    private static PhysicsMessages Receivers(Collider c, int stamp)
    {
        if (c.receiverStamp == stamp) return c.receivers;
        var m = PhysicsMessages.None;
        foreach (var node in ReportNodes(c))
            foreach (var comp in node.Components)
                m |= MessagesOf(comp);
        c.receivers = m;
        c.receiverStamp = stamp;
        return m;
    }

    private static PhysicsMessages MessagesOf(Component c) => PhysicsMessageTable.Of(c.GetType());

    // ---- queries -----------------------------------------------------------------------

    private bool HitsTriggers(QueryTriggerInteraction q) =>
        q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && Settings.queriesHitTriggers);

    private bool AcceptProxy(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape s) return false;
        var c = s.Owner;
        if (((queryMask >> c.appliedLayer) & 1) == 0) return false;
        if (c.appliedTrigger && !queryTriggers) return false;
        return queryIgnoreBody == null || c.jbody != queryIgnoreBody;
    }

    private bool AcceptSweep(DynamicTree.SweepCastResult r) =>
        // The normal points from the swept shape towards what it hits; a surface the sweep moves
        // away from, or starts inside of, does not stop it.
        JVector.Dot(r.Normal, querySweep) > 0;

    /// <summary>The nearest collider along a ray; none when the ray starts inside it.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsSettings.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!Rigidbody.IsFinite(origin) || !Rigidbody.IsFinite(direction) || direction.LengthSquared() < 1e-20f || !(maxDistance > 0)) return false;
        SyncScene();
        return RaycastCore(origin, Vector3.Normalize(direction), maxDistance, layerMask, HitsTriggers(triggers), null, out hit);
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsSettings.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    internal bool RaycastCore(Vector3 origin, Vector3 unitDirection, float maxDistance, int layerMask, bool triggers, RigidBody? ignore, out RaycastHit hit)
    {
        hit = default;
        queryMask = layerMask;
        queryTriggers = triggers;
        queryIgnoreBody = ignore;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        var found = float.IsPositiveInfinity(maxDistance)
            ? world.DynamicTree.RayCast(origin.ToJ(), unitDirection.ToJ(), rayPre, rayPost, out proxy, out normal, out lambda)
            : world.DynamicTree.RayCast(origin.ToJ(), unitDirection.ToJ(), maxDistance, rayPre, rayPost, out proxy, out normal, out lambda);
        queryIgnoreBody = null;
        if (!found || proxy is not IColliderShape s) return false;
        hit = new RaycastHit { point = origin + unitDirection * lambda, normal = normal.ToNumerics(), distance = lambda, collider = s.Owner };
        return true;
    }

    /// <summary>The colliders overlapping a ball, each once, into <paramref name="results"/> (cleared first).</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = PhysicsSettings.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        results.Clear();
        if (!Rigidbody.IsFinite(center) || !(radius >= 0)) return 0;
        SyncScene();
        var sphere = SupportPrimitives.CreateSphere(radius);
        var box = new JBoundingBox((center - new Vector3(radius)).ToJ(), (center + new Vector3(radius)).ToJ());
        return Overlap(sphere, JQuaternion.Identity, center.ToJ(), box, results, layerMask, HitsTriggers(triggers));
    }

    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = PhysicsSettings.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        OverlapSphere(center, radius, list, layerMask, triggers);
        return list.ToArray();
    }

    public bool CheckSphere(Vector3 center, float radius, int layerMask = PhysicsSettings.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        OverlapSphere(center, radius, overlapScratch, layerMask, triggers) > 0;

    private readonly List<Collider> overlapScratch = new();

    /// <summary>The colliders overlapping a turned box of the given half extents.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, List<Collider> results,
        int layerMask = PhysicsSettings.AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        results.Clear();
        if (!Rigidbody.IsFinite(center) || !Rigidbody.IsFinite(halfExtents)) return 0;
        SyncScene();
        halfExtents = Vector3.Abs(halfExtents);
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        var reach = new Vector3(
            MathF.Abs(m.M11) * halfExtents.X + MathF.Abs(m.M21) * halfExtents.Y + MathF.Abs(m.M31) * halfExtents.Z,
            MathF.Abs(m.M12) * halfExtents.X + MathF.Abs(m.M22) * halfExtents.Y + MathF.Abs(m.M32) * halfExtents.Z,
            MathF.Abs(m.M13) * halfExtents.X + MathF.Abs(m.M23) * halfExtents.Y + MathF.Abs(m.M33) * halfExtents.Z);
        var box = new JBoundingBox((center - reach).ToJ(), (center + reach).ToJ());
        return Overlap(SupportPrimitives.CreateBox(halfExtents.ToJ()), rotation.ToJ(), center.ToJ(), box, results, layerMask, HitsTriggers(triggers));
    }

    private int Overlap<T>(in T support, JQuaternion orientation, JVector position, JBoundingBox box, List<Collider> results, int mask, bool triggers)
        where T : ISupportMappable
    {
        queryMask = mask;
        queryTriggers = triggers;
        queryIgnoreBody = null;
        proxyScratch.Clear();
        world.DynamicTree.Query(proxyScratch, box);
        foreach (var proxy in proxyScratch)
        {
            if (!AcceptProxy(proxy)) continue;
            var s = (IColliderShape)proxy;
            if (results.Contains(s.Owner)) continue;
            var body = s.Owner.jbody!;
            if (NarrowPhase.Overlap(support, (RigidBodyShape)proxy, orientation, body.Orientation, position, body.Position))
                results.Add(s.Owner);
        }
        proxyScratch.Clear();
        return results.Count;
    }

    /// <summary>Sweeps an upright capsule; the first solid surface it would run into against the motion.</summary>
    internal bool SweepCapsule(Vector3 position, float radius, float halfLength, Vector3 motion, int layerMask, RigidBody ignore,
        out Vector3 normal, out float fraction, out Collider? hit)
    {
        queryMask = layerMask;
        queryTriggers = false;
        queryIgnoreBody = ignore;
        querySweep = motion.ToJ();
        var found = world.DynamicTree.SweepCastCapsule(radius, halfLength, JQuaternion.Identity, position.ToJ(), motion.ToJ(), 1f,
            sweepPre, sweepPost, out var proxy, out _, out _, out var n, out var lambda);
        queryIgnoreBody = null;
        normal = n.ToNumerics();
        fraction = lambda;
        hit = (proxy as IColliderShape)?.Owner;
        return found && hit != null;
    }

    /// <summary>How far an upright capsule must move to stand clear of the solid colliders it overlaps.</summary>
    internal Vector3 Depenetration(Vector3 position, float radius, float halfLength, int layerMask, RigidBody ignore)
    {
        queryMask = layerMask;
        queryTriggers = false;
        queryIgnoreBody = ignore;
        var capsule = SupportPrimitives.CreateCapsule(radius, halfLength);
        var reach = new Vector3(radius, radius + halfLength, radius);
        proxyScratch.Clear();
        world.DynamicTree.Query(proxyScratch, new JBoundingBox((position - reach).ToJ(), (position + reach).ToJ()));
        var push = Vector3.Zero;
        foreach (var proxy in proxyScratch)
        {
            if (!AcceptProxy(proxy)) continue;
            var owner = ((IColliderShape)proxy).Owner;
            var body = owner.jbody!;
            var p = position + push;
            if (!NarrowPhase.Collision(capsule, (RigidBodyShape)proxy, JQuaternion.Identity, body.Orientation, p.ToJ(), body.Position,
                    out _, out _, out var n, out var depth) || depth <= 0) continue;
            // The normal points from the capsule into the other shape.
            push -= n.ToNumerics() * depth;
        }
        proxyScratch.Clear();
        queryIgnoreBody = null;
        return push;
    }

    /// <summary>Keeps trigger volumes and ignored layer pairs out of Jitter2's contact solving.</summary>
    private sealed class PairFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape a || proxyB is not IColliderShape b) return true;
            var ca = a.Owner;
            var cb = b.Owner;
            if (ca.appliedTrigger || cb.appliedTrigger) return false;
            return owner.Settings.LayersCollide(ca.appliedLayer, cb.appliedLayer);
        }
    }
}
