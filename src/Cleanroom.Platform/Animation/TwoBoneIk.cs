using System.Numerics;

namespace Cleanroom.Platform.Animation;

/// <summary>
/// Bends a limb of three nodes (upper, middle, end: hip, knee, foot) so that the end reaches a
/// target: the middle joint opens or closes to the needed distance, then the upper joint swings
/// the limb onto the target. A target out of reach stretches the limb straight towards it.
/// </summary>
internal static class TwoBoneIk
{
    public static void Solve(SceneNode upper, SceneNode middle, SceneNode end, Vector3 target)
    {
        var a = upper.Position;
        var b = middle.Position;
        var c = end.Position;
        var lab = Vector3.Distance(a, b);
        var lbc = Vector3.Distance(b, c);
        if (lab < 1e-5f || lbc < 1e-5f) return;
        var lat = Math.Clamp(Vector3.Distance(a, target), MathF.Abs(lab - lbc) + 1e-4f, lab + lbc - 1e-4f);

        // 1. The middle joint: set the angle between its two bones so that the end lies at lat from the upper joint.
        var ba = a - b;
        var bc = c - b;
        var current = Angle(ba, bc);
        var wanted = MathF.Acos(Math.Clamp((lab * lab + lbc * lbc - lat * lat) / (2 * lab * lbc), -1f, 1f));
        var axis = Vector3.Cross(bc, ba);
        if (axis.LengthSquared() < 1e-10f)
        {
            // A straight limb has no bending plane: bend about the middle joint's own side axis.
            axis = middle.Right;
        }
        axis = Vector3.Normalize(axis);
        var bend = Quaternion.CreateFromAxisAngle(axis, current - wanted);
        middle.Rotation = Quaternion.Normalize(bend * middle.Rotation);

        // 2. The upper joint: turn the limb so that the end points at the target.
        var toEnd = end.Position - a;
        var toTarget = target - a;
        if (toEnd.LengthSquared() < 1e-10f || toTarget.LengthSquared() < 1e-10f) return;
        upper.Rotation = Quaternion.Normalize(FromTo(toEnd, toTarget) * upper.Rotation);
    }

    private static float Angle(Vector3 u, Vector3 v) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(u), Vector3.Normalize(v)), -1f, 1f));

    /// <summary>The shortest rotation that turns direction u onto direction v.</summary>
    public static Quaternion FromTo(Vector3 u, Vector3 v)
    {
        u = Vector3.Normalize(u);
        v = Vector3.Normalize(v);
        var d = Vector3.Dot(u, v);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            var ortho = MathF.Abs(u.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(u, ortho)), MathF.PI);
        }
        var cross = Vector3.Cross(u, v);
        return Quaternion.Normalize(new Quaternion(cross, 1 + d));
    }
}
