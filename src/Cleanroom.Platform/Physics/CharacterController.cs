using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Cleanroom.Platform.Physics;

/// <summary>
/// An upright capsule that code walks through the scene with <see cref="Move"/>: it slides along
/// walls, stands on floors and keeps <see cref="skinWidth"/> clear of what it touches. Trigger
/// volumes see it as a moving body; dynamic bodies are pushed aside by it.
/// </summary>
public sealed class CharacterController : Collider
{
    /// <summary>Total height, hemispheres included.</summary>
    public float height = 2f;

    public float radius = 0.5f;

    /// <summary>The gap kept between the capsule and the surfaces it touches.</summary>
    public float skinWidth = 0.08f;

    /// <summary>Steepest slope, in degrees, that counts as floor.</summary>
    public float slopeLimit = 45f;

    /// <summary>Moves shorter than this are skipped.</summary>
    public float minMoveDistance = 0.001f;

    private const int MaxSlides = 5;

    private readonly List<IDynamicTreeProxy> nearby = new();

    /// <summary>The capsule touched a floor during the last move.</summary>
    public bool isGrounded { get; private set; }

    public CollisionFlags collisionFlags { get; private set; }

    /// <summary>The last move divided by the frame's duration.</summary>
    public Vector3 velocity { get; private set; }

    internal override bool IsSelfMoving => true;

    internal override ShapeKey CurrentKey() => new(center, new Vector3(height, skinWidth, 0), radius, 0);

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        Dimensions(frame.Scale, out var r, out var half);
        into.Add(Place(frame, new CapsuleShape(r, half * 2), center * frame.Scale, Quaternion.Identity));
    }

    internal override bool Reshape(Vector3 scale)
    {
        if (scale != appliedScale || shapes.Count != 1 || shapes[0] is not ColliderShape { OriginalShape: CapsuleShape capsule } placed) return false;
        Dimensions(scale, out var r, out var half);
        capsule.Radius = r;
        capsule.Length = half * 2;
        placed.Translation = (center * scale).ToJ();
        return true;
    }

    private void Dimensions(Vector3 scale, out float r, out float half)
    {
        var s = Vector3.Abs(scale);
        r = ClampSize(radius * MathF.Max(s.X, s.Z), "radius");
        half = MathF.Max(0, height * s.Y / 2 - r);
    }

    /// <summary>Moves by <paramref name="motion"/> (world space) as far as the scene lets it; says where it touched.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!Rigidbody.IsFinite(motion))
        {
            Log.Warning($"CharacterController on {Node.Path}: motion {motion} is not finite; ignored", Node);
            return CollisionFlags.None;
        }
        var w = world;
        w?.SyncScene(this);
        var body = jbody;
        if (w == null || body == null)
        {
            // Not in a running world (switched off): nothing to collide with.
            Node.Position += motion;
            return CollisionFlags.None;
        }
        Dimensions(Node.LossyScale, out var r, out var half);
        var start = Node.TransformPoint(center);
        var mask = w.Settings.CollisionMaskOf(Node.Layer);
        var pos = start + w.Depenetration(start, r, half, mask, body);
        // Stand a full skin clear before sweeping: a capsule left touching a surface starts its
        // sweep in contact, which Jitter2 reports as an overlap without a normal, so the move would
        // pass straight through that surface.
        pos += SkinClearance(w, pos, r, half, mask, body);
        var flags = CollisionFlags.None;
        var floorCos = MathF.Cos(Math.Clamp(slopeLimit, 0, 90) * MathUtil.Deg2Rad);
        var remaining = motion.Length() < minMoveDistance ? Vector3.Zero : motion;
        for (var i = 0; i < MaxSlides; i++)
        {
            var length = remaining.Length();
            if (length < 1e-6f) break;
            var dir = remaining / length;
            // Look a skin further than the move, so that the capsule also stops a skin short of
            // a surface the move would just fail to reach.
            var reach = length + skinWidth;
            if (!w.SweepCapsule(pos, r, half, dir * reach, mask, body, out var normal, out var fraction, out _))
            {
                pos += remaining;
                break;
            }
            normal = normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : -dir;
            if (Vector3.Dot(normal, dir) > 0) normal = -normal;
            // The skin is kept along the surface's normal: measured along a shallow move it would
            // let the capsule creep into the skin, frame by frame, until it touched.
            var facing = MathF.Max(-Vector3.Dot(normal, dir), 1e-4f);
            var stop = fraction * reach - skinWidth / facing;
            if (stop >= length)
            {
                pos += remaining;
                break;
            }
            var travel = MathF.Max(stop, 0);
            pos += dir * travel;
            flags |= Touched(normal, floorCos);
            remaining = dir * (length - travel);
            remaining -= normal * Vector3.Dot(remaining, normal);
        }
        // A move that brushes a surface at a shallow angle (walking with gravity) can end inside
        // its skin without the sweep reaching it; step back out, and count it as touched when the
        // move pressed into it.
        var settle = SkinClearance(w, pos, r, half, mask, body);
        if (settle.LengthSquared() > 1e-10f)
        {
            pos += settle;
            if (Vector3.Dot(settle, motion) < 0) flags |= Touched(Vector3.Normalize(settle), floorCos);
        }
        var delta = pos - start;
        Node.Position += delta;
        var dt = Time.DeltaTime;
        velocity = dt > 0 ? delta / dt : Vector3.Zero;
        collisionFlags = flags;
        isGrounded = (flags & CollisionFlags.Below) != 0;
        w.SyncScene(this);
        return flags;
    }

    /// <summary>
    /// How far the capsule must move to stand a skin clear of the static colliders within its skin.
    /// Only static ones: a body that moves with the rig, such as an object held in its hand, would
    /// push it again every frame.
    /// </summary>
    private Vector3 SkinClearance(PhysicsWorld w, Vector3 position, float r, float half, int mask, RigidBody self)
    {
        var outer = r + skinWidth;
        var capsule = SupportPrimitives.CreateCapsule(outer, half);
        var reach = new Vector3(outer, outer + half, outer);
        nearby.Clear();
        w.Jitter.DynamicTree.Query(nearby, new JBoundingBox((position - reach).ToJ(), (position + reach).ToJ()));
        var push = Vector3.Zero;
        foreach (var proxy in nearby)
        {
            if (proxy is not IColliderShape { Owner: { jbody: { } other } owner } || other == self || other.MotionType != MotionType.Static) continue;
            if (owner.appliedTrigger || ((mask >> owner.appliedLayer) & 1) == 0) continue;
            var p = position + push;
            if (!NarrowPhase.Collision(capsule, (RigidBodyShape)proxy, JQuaternion.Identity, other.Orientation, p.ToJ(), other.Position,
                    out _, out _, out var n, out var depth) || depth <= 0) continue;
            // The normal points from the capsule into the other shape.
            push -= n.ToNumerics() * depth;
        }
        nearby.Clear();
        return push;
    }

    /// <summary>Which side a surface whose normal (pointing back at the capsule) is <paramref name="normal"/> touches.</summary>
    private static CollisionFlags Touched(Vector3 normal, float floorCos) =>
        normal.Y >= floorCos ? CollisionFlags.Below : normal.Y <= -0.7f ? CollisionFlags.Above : CollisionFlags.Sides;
}
