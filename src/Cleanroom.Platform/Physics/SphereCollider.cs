/*
 * Builds one ball for the node's scale; a change in the key's centre or radius calls for a
 * rebuild.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Cleanroom.Platform.Physics;

/// <summary>A ball of <see cref="radius"/> around <see cref="Collider.center"/>; scaled by the node's largest scale.</summary>
public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;

    internal override ShapeKey CurrentKey() => new(center, default, radius, 0);

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        var s = Vector3.Abs(frame.Scale);
        // A sphere can't stretch per axis, so radius 0.5 at scale (1, -3, 2) gives 1.5 before
        // clamping.
        var r = radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        r = ClampSize(r, "radius");
        var offset = center * frame.Scale;
        into.Add(AtBodyOrigin(frame, offset) ? new OwnedSphereShape(this, r) : Place(frame, new SphereShape(r), offset, Quaternion.Identity));
    }
}
