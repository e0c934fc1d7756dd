using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Cleanroom.Platform.Physics;

/// <summary>
/// A capsule of total <see cref="height"/> (hemispheres included) and <see cref="radius"/> along
/// the local axis <see cref="direction"/> (0 = X, 1 = Y, 2 = Z).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public float radius = 0.5f;

    public float height = 2f;

    public int direction = 1;

    internal override ShapeKey CurrentKey() => new(center, new Vector3(height, 0, 0), radius, direction);

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        var s = Vector3.Abs(frame.Scale);
        var axis = direction is 0 or 2 ? direction : 1;
        var along = axis == 0 ? s.X : axis == 1 ? s.Y : s.Z;
        var across = axis == 0 ? MathF.Max(s.Y, s.Z) : axis == 1 ? MathF.Max(s.X, s.Z) : MathF.Max(s.X, s.Y);
        var r = ClampSize(radius * across, "radius");
        var cylinder = MathF.Max(0, height * along - 2 * r);
        // Jitter2's capsule lies along Y; turn it onto the chosen axis.
        var turn = axis switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
            _ => Quaternion.Identity,
        };
        into.Add(Place(frame, new CapsuleShape(r, cylinder), center * frame.Scale, turn));
    }
}
