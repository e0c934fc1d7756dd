using System.Numerics;
using Cleanroom.Platform;
using Cleanroom.Platform.Animation;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Avatar;

/// <summary>What the two foot solvers share: a foot put on the floor a ray found, or left to the animation.</summary>
internal static class FootPlacement
{
    public static void Place(Animator animator, AvatarIKGoal foot, bool hit, in RaycastHit floor, Vector3 forward, Vector3 footOffset, float positionWeight, float rotationWeight)
    {
        if (!hit)
        {
            animator.SetIKPositionWeight(foot, 0);
            return;
        }
        animator.SetIKPositionWeight(foot, positionWeight);
        animator.SetIKPosition(foot, floor.point + footOffset);
        animator.SetIKRotationWeight(foot, rotationWeight);
        // A foot whose forward stands straight along the surface normal has no direction on the
        // surface: it keeps the rotation it had rather than take one made of nothing.
        var along = forward - floor.normal * Vector3.Dot(forward, floor.normal);
        if (along.LengthSquared() > Facing.MinLength * Facing.MinLength && floor.normal.LengthSquared() > 0)
            animator.SetIKRotation(foot, MathUtil.LookRotation(along, floor.normal));
    }
}
