using System.Numerics;

namespace Cleanroom.Platform.UI;

/// <summary>A ray in world space (a controller's pointer, or the mouse seen through a camera).</summary>
public readonly record struct PointerRay(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Vector3.Normalize(Direction) * distance;

    /// <summary>
    /// Where the ray meets the plane through <paramref name="point"/> with the given normal; false when it
    /// runs parallel to the plane or the plane lies behind the origin.
    /// </summary>
    public bool IntersectPlane(Vector3 point, Vector3 normal, out float distance)
    {
        var dir = Vector3.Normalize(Direction);
        var denom = Vector3.Dot(normal, dir);
        distance = 0;
        if (MathF.Abs(denom) < 1e-6f) return false;
        distance = Vector3.Dot(point - Origin, normal) / denom;
        return distance >= 0;
    }
}
