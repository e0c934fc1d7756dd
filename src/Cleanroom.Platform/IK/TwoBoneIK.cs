using System.Numerics;
using Cleanroom.Platform.Geometry;

namespace Cleanroom.Platform.IK;

/// <summary>
/// Analytic two-bone IK (shoulder, elbow, wrist; hip, knee, ankle): turns the two upper bones
/// so that the end bone's origin reaches a point, bending the middle joint towards a hint.
/// Bone lengths are taken from the current pose, so scaled or animated skeletons just work.
/// </summary>
public static class TwoBoneIK
{
    /// <summary>Solves the chain in place.</summary>
    /// <param name="upper">The first bone (upper arm); it turns about its own origin.</param>
    /// <param name="lower">The middle bone (forearm), a descendant of <paramref name="upper"/>.</param>
    /// <param name="end">The end bone (hand), a descendant of <paramref name="lower"/>.</param>
    /// <param name="target">Where the end bone's origin should be, in world space.</param>
    /// <param name="bendHint">A world direction, from the first joint, that the middle joint bends towards.</param>
    /// <param name="weight">0 leaves the pose, 1 reaches the target.</param>
    /// <returns>False when the chain has no length or the target lies on the first joint.</returns>
    public static bool Solve(SceneNode upper, SceneNode lower, SceneNode end, Vector3 target, Vector3 bendHint, float weight = 1f)
    {
        if (weight <= 0) return true;
        var a = upper.Position;
        var b = lower.Position;
        var c = end.Position;
        var l1 = Vector3.Distance(a, b);
        var l2 = Vector3.Distance(b, c);
        if (l1 < 1e-6f || l2 < 1e-6f) return false;

        var goal = weight >= 1 ? target : Vector3.Lerp(c, target, weight);
        var toGoal = goal - a;
        var d = toGoal.Length();
        if (d < 1e-6f) return false;
        var dir = toGoal / d;
        // Out of reach the arm points straight at the goal; too close, it folds as far as it can.
        var reach = Math.Clamp(d, MathF.Abs(l1 - l2), l1 + l2);

        var cos = Math.Clamp((l1 * l1 + reach * reach - l2 * l2) / (2 * l1 * reach), -1f, 1f);
        var sin = MathF.Sqrt(1 - cos * cos);
        var bend = RotationUtil.Perpendicular(bendHint, dir);
        if (bend.LengthSquared() < 1e-10f) bend = RotationUtil.Perpendicular(b - a, dir);
        bend = bend.LengthSquared() < 1e-10f ? RotationUtil.AnyPerpendicular(dir) : Vector3.Normalize(bend);

        var elbow = a + dir * (l1 * cos) + bend * (l1 * sin);
        upper.Rotation = RotationUtil.FromTo(b - a, elbow - a) * upper.Rotation;
        var wrist = a + dir * reach;
        lower.Rotation = RotationUtil.FromTo(end.Position - elbow, wrist - elbow) * lower.Rotation;
        return true;
    }
}
