using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Cleanroom.Platform.Physics;

/// <summary>A convex shape placed in its body's frame (the collider's centre and its node's pose under the body).</summary>
internal sealed class ColliderShape(Collider owner, RigidBodyShape inner, JVector translation, JMatrix rotation)
    : TransformedShape(inner, translation, rotation), IColliderShape
{
    public Collider Owner { get; } = owner;
}
