using System.Numerics;
using Cleanroom.Platform;

namespace Cleanroom.Avatar;

/// <summary>The horizontal facing of a body, shared by the body followers.</summary>
internal static class Facing
{
    /// <summary>Directions this short or shorter count as none.</summary>
    public const float MinLength = 1e-5f;

    /// <summary>The direction laid flat and made unit length; zero when almost nothing is left of it.</summary>
    public static Vector3 Flat(Vector3 direction)
    {
        direction.Y = 0;
        var length = direction.Length();
        return length <= MinLength ? Vector3.Zero : direction / length;
    }

    /// <summary>
    /// Turns the node to face along <paramref name="forward"/>. A zero or unusable direction (a head
    /// looking straight down, or the blend passing through nothing) gives no rotation, so the node
    /// keeps the last one it had.
    /// </summary>
    public static void Face(SceneNode node, Vector3 forward)
    {
        if (!(forward.Length() > MinLength) || !float.IsFinite(forward.X + forward.Y + forward.Z)) return;
        var rotation = MathUtil.LookRotation(forward, Vector3.UnitY);
        if (!float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W)) return;
        node.Rotation = rotation;
    }
}
