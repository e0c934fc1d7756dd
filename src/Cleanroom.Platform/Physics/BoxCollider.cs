using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Cleanroom.Platform.Physics;

/// <summary>A box of <see cref="size"/> around <see cref="Collider.center"/>, in the node's local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;

    /// <summary>
    /// Adds a box that fits the node's mesh (its bounds in the node's own space), as a box given at
    /// run time to a shape made in code, such as a cut hull, should. Without a mesh it is a unit box.
    /// </summary>
    public static BoxCollider AddFitted(SceneNode node)
    {
        var box = node.AddComponent<BoxCollider>();
        box.FitToMesh();
        return box;
    }

    /// <summary>Fits the box around the node's mesh, if it has one.</summary>
    public void FitToMesh()
    {
        var mesh = Node.GetComponent<Rendering.MeshFilter>()?.sharedMesh;
        if (mesh == null || mesh.vertices.Length == 0) return;
        var b = mesh.bounds;
        size = b.size;
        center = b.center;
    }

    internal override ShapeKey CurrentKey() => new(size, center, 0, 0);

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        var s = Vector3.Abs(size * frame.Scale);
        float x = ClampSize(s.X, "size.x"), y = ClampSize(s.Y, "size.y"), z = ClampSize(s.Z, "size.z");
        var offset = center * frame.Scale;
        into.Add(AtBodyOrigin(frame, offset) ? new OwnedBoxShape(this, x, y, z) : Place(frame, new BoxShape(x, y, z), offset, Quaternion.Identity));
    }

    internal override bool RefitKept(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        var s = Vector3.Abs(size * frame.Scale);
        float x = ClampSize(s.X, "size.x"), y = ClampSize(s.Y, "size.y"), z = ClampSize(s.Z, "size.z");
        var offset = center * frame.Scale;
        var atOrigin = AtBodyOrigin(frame, offset);
        for (var i = 0; i < keptShapes.Count; i++)
        {
            var kept = keptShapes[i];
            if (atOrigin && kept is OwnedBoxShape owned)
            {
                owned.Size = new JVector(x, y, z);
            }
            else if (!atOrigin && kept is ColliderShape { OriginalShape: BoxShape box } placed)
            {
                box.Size = new JVector(x, y, z);
                Placement(frame, offset, Quaternion.Identity, out var translation, out var rotation);
                placed.Translation = translation;
                placed.Transformation = rotation;
            }
            else continue;
            keptShapes.RemoveAt(i);
            into.Add(kept);
            return true;
        }
        return false;
    }
}
