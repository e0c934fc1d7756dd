using Jitter2.Collision.Shapes;

namespace Cleanroom.Platform.Physics;

/// <summary>One triangle of a static or kinematic mesh collider; the mesh is already in its body's frame.</summary>
internal sealed class MeshTriangleShape(Collider owner, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IColliderShape
{
    public Collider Owner { get; } = owner;
}
