using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Cleanroom.Platform.Physics;

/// <summary>
/// Makes a node and the colliders on it and below it a moving body: dynamic (moved by gravity,
/// forces and contacts) or kinematic (moved by code, through its velocity or
/// <see cref="MovePosition"/>, and pushing dynamic bodies aside). The fields are read at every step.
/// </summary>
public sealed class Rigidbody : Component
{
    public float mass = 1f;

    /// <summary>Linear drag per second.</summary>
    public float drag;

    public float angularDrag = 0.05f;

    public bool useGravity = true;

    public bool isKinematic;

    public RigidbodyInterpolation interpolation = RigidbodyInterpolation.None;

    public RigidbodyConstraints constraints = RigidbodyConstraints.None;

    public CollisionDetectionMode collisionDetectionMode = CollisionDetectionMode.Discrete;

    /// <summary>
    /// Whether this body collides with other dynamic bodies. A physics hand does not: it is stopped
    /// by the room (static and kinematic things) but does not knock loose objects out of reach.
    /// </summary>
    public bool collidesWithDynamic = true;

    internal PhysicsWorld? world;
    internal RigidBody? body;
    internal int listIndex = -1;
    internal readonly List<Collider> colliders = new();
    internal float appliedMass = float.NaN;
    internal float appliedDrag = float.NaN;
    internal float appliedAngularDrag = float.NaN;
    internal bool appliedGravity;
    internal bool appliedKinematic;
    internal RigidbodyConstraints appliedConstraints;
    internal CollisionDetectionMode appliedDetection;
    internal bool massDirty;
    internal int writtenPoseVersion = -1;
    internal Vector3 previousPosition, currentPosition;
    internal Quaternion previousRotation = Quaternion.Identity, currentRotation = Quaternion.Identity;
    internal Vector3 velocityBeforeStep;
    internal bool still;
    internal Vector3 testedPosition = new(float.NaN);
    internal Quaternion testedRotation;
    internal bool hasMoveTarget;
    internal Vector3 moveTarget;
    internal bool hasTurnTarget;
    internal Quaternion turnTarget;
    internal Vector3 restoreVelocity, restoreAngularVelocity;

    private Vector3 pendingVelocity, pendingAngularVelocity;

    /// <summary>World-space velocity in metres per second.</summary>
    public Vector3 velocity
    {
        get => body != null ? body.Velocity.ToNumerics() : pendingVelocity;
        set
        {
            if (body == null) { pendingVelocity = value; return; }
            if (!IsFinite(value)) { ReportBadValue("velocity", value); return; }
            world!.ApplyFields(this);
            body.Velocity = value.ToJ();
        }
    }

    /// <summary>World-space angular velocity in radians per second.</summary>
    public Vector3 angularVelocity
    {
        get => body != null ? body.AngularVelocity.ToNumerics() : pendingAngularVelocity;
        set
        {
            if (body == null) { pendingAngularVelocity = value; return; }
            if (!IsFinite(value)) { ReportBadValue("angularVelocity", value); return; }
            world!.ApplyFields(this);
            body.AngularVelocity = value.ToJ();
        }
    }

    /// <summary>The body's pose as the physics world holds it (the node may show an interpolated one).</summary>
    public Vector3 position => body != null ? body.Position.ToNumerics() : Node.Position;

    public Quaternion rotation => body != null ? body.Orientation.ToNumerics() : Node.Rotation;

    public bool IsSleeping() => body != null && !body.IsActive;

    public void WakeUp() => body?.SetActivationState(true);

    public void Sleep() => body?.SetActivationState(false);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (body == null || !IsFinite(force)) { if (!IsFinite(force)) ReportBadValue("force", force); return; }
        world!.ApplyFields(this);
        if (isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: body.AddForce(force.ToJ()); break;
            case ForceMode.Acceleration: body.AddForce((force * body.Mass).ToJ()); break;
            case ForceMode.Impulse: body.ApplyImpulse(force.ToJ()); break;
            default: body.Velocity += force.ToJ(); break;
        }
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (body == null || !IsFinite(torque)) { if (!IsFinite(torque)) ReportBadValue("torque", torque); return; }
        world!.ApplyFields(this);
        if (isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: body.Torque += torque.ToJ(); break;
            case ForceMode.Acceleration:
                body.Torque += torque.ToJ() * body.Mass; break;
            case ForceMode.Impulse: body.AngularVelocity += JVector.Transform(torque.ToJ(), body.InverseInertia); break;
            default: body.AngularVelocity += torque.ToJ(); break;
        }
        body.SetActivationState(true);
    }

    /// <summary>
    /// Moves the body to a position during the next step. A kinematic body travels there, so it
    /// pushes what it meets; a dynamic one is placed there.
    /// </summary>
    public void MovePosition(Vector3 target)
    {
        if (!IsFinite(target)) { ReportBadValue("position", target); return; }
        hasMoveTarget = true;
        moveTarget = target;
    }

    public void MoveRotation(Quaternion target)
    {
        if (!float.IsFinite(target.X + target.Y + target.Z + target.W) || target.LengthSquared() < 1e-12f)
        {
            Log.Warning($"Rigidbody on {Node.Path}: rotation {target} is not a rotation; ignored", Node);
            return;
        }
        hasTurnTarget = true;
        turnTarget = Quaternion.Normalize(target);
    }

    protected override void OnEnable() => PhysicsWorld.Of(Engine).Register(this);

    protected override void OnDisable() => world?.Unregister(this);

    /// <summary>Taken again from a pool (its body went back to the world's spares when it was switched off): no motion, no move asked for.</summary>
    protected override void Reuse()
    {
        colliders.Clear();
        writtenPoseVersion = -1;
        previousPosition = currentPosition = velocityBeforeStep = Vector3.Zero;
        previousRotation = currentRotation = Quaternion.Identity;
        still = false;
        testedPosition = new Vector3(float.NaN);
        testedRotation = default;
        hasMoveTarget = hasTurnTarget = false;
        moveTarget = Vector3.Zero;
        turnTarget = default;
        restoreVelocity = restoreAngularVelocity = Vector3.Zero;
        pendingVelocity = pendingAngularVelocity = Vector3.Zero;
        massDirty = false;
    }

    internal void TakePending(out Vector3 v, out Vector3 w)
    {
        v = pendingVelocity;
        w = pendingAngularVelocity;
        pendingVelocity = pendingAngularVelocity = Vector3.Zero;
    }

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private void ReportBadValue(string what, Vector3 value) =>
        Log.Warning($"Rigidbody on {Node.Path}: {what} {value} is not finite; ignored", Node);
}
