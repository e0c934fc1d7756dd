using Jitter2.Collision.Shapes;

namespace Cleanroom.Platform.Physics;

/// <summary>A box collider that sits exactly at its body's origin; saves the placement on every support query.</summary>
internal sealed class OwnedBoxShape(Collider owner, float x, float y, float z) : BoxShape(x, y, z), IColliderShape
{
    public Collider Owner { get; } = owner;
}
