using Jitter2.Collision.Shapes;

namespace Cleanroom.Platform.Physics;

/// <summary>A sphere collider centred on its body's origin.</summary>
internal sealed class OwnedSphereShape(Collider owner, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Owner { get; } = owner;
}
