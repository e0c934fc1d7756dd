using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Cleanroom.Platform.Physics;

/// <summary>Registration of colliders, bodies and emitters, and bringing Jitter2 up to date with the scene.</summary>
public sealed partial class PhysicsWorld : INodeWatcher
{
    // Nodes of colliders that moved or changed layer since the last sync, and the colliders on them.
    private readonly List<SceneNode> changedNodes = new();
    private readonly List<Collider> changedColliders = new();

    // Colliders that move or may change every frame are checked at every sync; static scenery a slice per step.
    private readonly List<Collider> volatileColliders = new();
    private readonly List<Collider> sceneryColliders = new();
    private int sceneryCursor;

    // Bumped whenever colliders come, go or are rebuilt: the list of collision listeners is then made again.
    private int colliderSetVersion;

    // ---- registration ------------------------------------------------------------------

    internal void Register(Collider c)
    {
        if (c.world == this) return;
        c.world = this;
        c.id = nextId++;
        c.listIndex = colliders.Count;
        colliders.Add(c);
        c.Node.Watch(this);
        colliderSetVersion++;
        Regroup(c);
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
        c.nodeChanged = false;
        Ungroup(c);
        c.Node.Unwatch();
        colliderSetVersion++;
    }

    void INodeWatcher.NodeChanged(SceneNode node)
    {
        if (node.changeQueued) return;
        node.changeQueued = true;
        changedNodes.Add(node);
    }

    /// <summary>Flags the colliders on the nodes that changed since the last sync.</summary>
    private void TakeChangedNodes()
    {
        foreach (var node in changedNodes)
        {
            node.changeQueued = false;
            var components = node.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not Collider c || c.world != this || c.nodeChanged) continue;
                c.nodeChanged = true;
                changedColliders.Add(c);
            }
        }
        changedNodes.Clear();
    }

    internal void Register(Rigidbody rb)
    {
        if (rb.world == this) return;
        rb.world = this;
        var b = TakeSpareBody();
        b.Tag = rb;
        rb.body = b;
        rb.appliedMass = rb.appliedDrag = rb.appliedAngularDrag = float.NaN;
        rb.appliedKinematic = false;
        rb.appliedGravity = true;
        rb.appliedConstraints = RigidbodyConstraints.None;
        rb.appliedDetection = CollisionDetectionMode.Discrete;
        PlaceAt(rb, rb.Node.Position, rb.Node.Rotation);
        ApplyFields(rb);
        rb.TakePending(out var v, out var w);
        if (v != Vector3.Zero) b.Velocity = v.ToJ();
        if (w != Vector3.Zero) b.AngularVelocity = w.ToJ();
        rb.listIndex = bodies.Count;
        bodies.Add(rb);
        // Colliders below now move with this body.
        MarkCollidersDirty(rb.Node);
    }

    private void MarkCollidersDirty(SceneNode node)
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Collider { IsAlive: true } c && c.world == this) MarkDirty(c);
        var children = node.Children;
        for (var i = 0; i < children.Count; i++) MarkCollidersDirty(children[i]);
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.world != this) return;
        // Detach takes each collider off the body's list.
        for (var i = rb.colliders.Count - 1; i >= 0; i--)
        {
            if (i >= rb.colliders.Count) continue;
            var c = rb.colliders[i];
            Detach(c);
            MarkDirty(c);
        }
        rb.colliders.Clear();
        if (rb.body != null)
        {
            rb.body.ClearContactCache();
            rb.body.Tag = null;
            KeepSpareBody(rb.body);
        }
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

    /// <summary>
    /// Brings the Jitter2 world up to date with the scene before the step: the colliders whose
    /// nodes moved follow them, those that move or may change every frame (with a body, driven by
    /// code, built from a mesh) are compared with what was built, and so is a slice of the static
    /// scenery, so that an edit to a static collider's fields is taken in within
    /// <see cref="SceneryRounds"/> steps while the scenery costs next to nothing per step.
    /// </summary>
    internal void SyncAll()
    {
        if (Engine == null) return;
        BeginSync();
        CheckChanged();
        for (var i = 0; i < volatileColliders.Count; i++) Check(volatileColliders[i]);
        var count = sceneryColliders.Count;
        if (count > 0)
        {
            var slice = Math.Min(count, Math.Max(64, (count + SceneryRounds - 1) / SceneryRounds));
            if (sceneryCursor >= count) sceneryCursor = 0;
            for (var n = 0; n < slice && sceneryColliders.Count > 0; n++)
            {
                if (sceneryCursor >= sceneryColliders.Count) sceneryCursor = 0;
                var c = sceneryColliders[sceneryCursor++];
                Check(c);
            }
        }
        EndSync();
    }

    /// <summary>Steps within which every static collider has had its fields compared once.</summary>
    internal const int SceneryRounds = 8;

    /// <summary>
    /// Brings the Jitter2 world up to date for a query: colliders that were added or switched,
    /// whose nodes moved, or that move or may change every frame, are taken in (and
    /// <paramref name="also"/>, when given); the static scenery is as the last step left it.
    /// </summary>
    internal void SyncScene(Collider? also = null)
    {
        if (Engine == null) return;
        BeginSync();
        CheckChanged();
        for (var i = 0; i < volatileColliders.Count; i++) Check(volatileColliders[i]);
        if (also != null && also.world == this) Check(also);
        EndSync();
    }

    /// <summary>The colliders on nodes that moved or changed layer, in the order of the collider list.</summary>
    private void CheckChanged()
    {
        TakeChangedNodes();
        if (changedColliders.Count > 1) changedColliders.Sort(static (a, b) => a.listIndex.CompareTo(b.listIndex));
        foreach (var c in changedColliders)
            if (c.nodeChanged && c.world == this) Check(c);
        changedColliders.Clear();
    }

    private static bool IsScenery(Collider c) => c.ownsBody && !c.IsSelfMoving && c.jbody != null && c is not MeshCollider;

    /// <summary>Files a collider with the scenery or with the colliders checked at every sync.</summary>
    private void Regroup(Collider c)
    {
        var scenery = c.world == this && IsScenery(c);
        if (c.groupIndex >= 0 && c.inScenery == scenery) return;
        Ungroup(c);
        if (c.world != this) return;
        var list = scenery ? sceneryColliders : volatileColliders;
        c.inScenery = scenery;
        c.groupIndex = list.Count;
        list.Add(c);
    }

    private void Ungroup(Collider c)
    {
        if (c.groupIndex < 0) return;
        RemoveAt(c.inScenery ? sceneryColliders : volatileColliders, c.groupIndex, static (x, i) => x.groupIndex = i);
        c.groupIndex = -1;
    }

    private void BeginSync()
    {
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
    }

    private void EndSync()
    {
        for (var i = 0; i < dirty.Count; i++) Bind(dirty[i]);
        dirty.Clear();
        foreach (var rb in bodies)
            if (rb.massDirty) ApplyMass(rb);
    }

    /// <summary>Takes in a collider's changed fields, and its node's move when it moved.</summary>
    private void Check(Collider c)
    {
        var moved = c.nodeChanged;
        c.nodeChanged = false;
        if (c.dirty) return;
        if (c.appliedTrigger != c.isTrigger || (moved && c.appliedLayer != c.Node.Layer))
        {
            MarkDirty(c);
            return;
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
                return;
            }
        }
        if (!moved || c.Node.PoseVersion == c.appliedPoseVersion) return;
        c.appliedPoseVersion = c.Node.PoseVersion;
        if (c.ownsBody) FollowNode(c);
        else if (c.boundRigidbody != null && c.Node != c.boundRigidbody.Node) FollowBody(c);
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
        if (rb.collisionDetectionMode != rb.appliedDetection)
        {
            rb.appliedDetection = rb.collisionDetectionMode;
            b.EnableCcd = rb.collisionDetectionMode == CollisionDetectionMode.Continuous;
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
        MoveBody(rb.body!, position, rotation);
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
        MoveBody(c.jbody!, c.Node.Position, c.Node.Rotation);
        MarkMoved(c);
    }

    /// <summary>
    /// Puts a Jitter2 body at a pose with one refit of its shapes in the tree: each of the body's
    /// pose setters takes every shape out of the tree and puts it back, so the position is written
    /// straight into the body's data when the turn is set as well, and a turn that has not changed is
    /// not set at all. A body already there is left as it is.
    /// </summary>
    private static void MoveBody(RigidBody b, Vector3 position, Quaternion rotation)
    {
        var p = position.ToJ();
        var q = rotation.ToJ();
        var o = b.Orientation;
        var turned = q.X != o.X || q.Y != o.Y || q.Z != o.Z || q.W != o.W;
        if (!turned)
        {
            var at = b.Position;
            if (p.X != at.X || p.Y != at.Y || p.Z != at.Z) b.Position = p;
            return;
        }
        // The turn's setter refits the shapes with the position already in place.
        b.Data.Position = p;
        b.Orientation = q;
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
        var key = c.CurrentKey();
        // A collider of a pooled instance refits the shapes it kept, when it can.
        if (c.keptShapes.Count == 0 || !c.RefitKept(frame, shapeScratch))
        {
            try { c.BuildShapes(frame, shapeScratch); }
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
            {
                WarnOnce(c, $"{c.GetType().Name} on {c.Node.Path}: the shape cannot be built ({ex.Message})");
                shapeScratch.Clear();
            }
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
            body = TakeSpareBody();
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
        c.appliedKey = key;
        c.appliedScale = frame.Scale;
        c.appliedLocalPosition = frame.Translation;
        c.appliedLocalRotation = frame.Rotation;
        c.appliedPoseVersion = c.Node.PoseVersion;
        c.receiverStamp = -1;
        colliderSetVersion++;
        Regroup(c);
        MarkMoved(c);
    }

    /// <summary>A body as a new one comes: dynamic, awake, at rest, pulled by gravity, free on every axis.</summary>
    private RigidBody TakeSpareBody()
    {
        if (!spareBodies.TryPop(out var body)) return world.CreateRigidBody();
        body.MotionType = MotionType.Dynamic;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        body.AffectedByGravity = true;
        body.AllowedMotion = AllowedMotion(RigidbodyConstraints.None);
        body.SetActivationState(true);
        return body;
    }

    private void KeepSpareBody(RigidBody body)
    {
        if (body.MotionType != MotionType.Static)
        {
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            body.MotionType = MotionType.Static;
        }
        spareBodies.Push(body);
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
        if (c.ownsBody) body.ClearContactCache();
        foreach (var s in c.shapes)
        {
            shapeOwners.Remove(s.ShapeId);
            if (s.RigidBody != null) body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        // A collider of a pooled instance keeps a few of its shapes (off the body, so without
        // contacts) for its next binding, in this life or the next, to refit instead of building.
        if (c.Node.pooledIn != null)
        {
            foreach (var s in c.shapes)
                if (c.keptShapes.Count < Collider.KeptShapesAtMost) c.keptShapes.Add(s);
        }
        if (c.ownsBody) KeepSpareBody(body);
        else if (c.boundRigidbody != null)
        {
            c.boundRigidbody.colliders.Remove(c);
            c.boundRigidbody.massDirty = true;
        }
        c.shapes.Clear();
        c.jbody = null;
        c.boundRigidbody = null;
        c.ownsBody = false;
        Regroup(c);
    }
}
