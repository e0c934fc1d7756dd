using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Cleanroom.Platform.Physics;

/// <summary>A box of <see cref="size"/> around <see cref="Collider.center"/>, in the node's local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;

    internal override ShapeKey CurrentKey() => new(size, center, 0, 0);

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        var s = Vector3.Abs(size * frame.Scale);
        var box = new BoxShape(ClampSize(s.X, "size.x"), ClampSize(s.Y, "size.y"), ClampSize(s.Z, "size.z"));
        into.Add(Place(frame, box, center * frame.Scale, Quaternion.Identity));
    }
}
