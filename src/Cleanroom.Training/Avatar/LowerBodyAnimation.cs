using System.Numerics;
using Cleanroom.Platform;
using Cleanroom.Platform.Animation;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Avatar;

/// <summary>
/// Feet on the floor for an animator elsewhere: rays straight down from each foot, each from its
/// own offset, hit only the floor layers; a foot over a hole follows the animation.
/// </summary>
public sealed class LowerBodyAnimation : Behaviour
{
    /// <summary>The layers that count as floor.</summary>
    public int layerMask = PhysicsSettings.DefaultRaycastLayers;

    [Authored] private Animator? animator = null;

    [Authored] private float leftFootPositionWeight = 1f;

    [Authored] private float rightFootPositionWeight = 1f;

    [Authored] private float leftFootRotationWeight = 1f;

    [Authored] private float rightFootRotationWeight = 1f;

    [Authored] private Vector3 footOffset = Vector3.Zero;

    /// <summary>World space, added to the foot's place to give the ray's start.</summary>
    [Authored] private Vector3 raycastLeftOffset = Vector3.UnitY;

    [Authored] private Vector3 raycastRightOffset = Vector3.UnitY;

    protected override void OnAnimatorIK(int layerIndex)
    {
        if (animator == null || !animator.IsAlive) return;
        var left = animator.GetIKPosition(AvatarIKGoal.LeftFoot);
        var right = animator.GetIKPosition(AvatarIKGoal.RightFoot);
        var physics = PhysicsWorld.Of(Engine);
        // Trigger volumes are places, not surfaces: a foot never stands on one.
        var leftHit = physics.Raycast(left + raycastLeftOffset, -Vector3.UnitY, out var leftFloor, float.PositiveInfinity, layerMask, QueryTriggerInteraction.Ignore);
        var rightHit = physics.Raycast(right + raycastRightOffset, -Vector3.UnitY, out var rightFloor, float.PositiveInfinity, layerMask, QueryTriggerInteraction.Ignore);
        CalculateFoot(leftHit, leftFloor, AvatarIKGoal.LeftFoot, leftFootPositionWeight, leftFootRotationWeight);
        CalculateFoot(rightHit, rightFloor, AvatarIKGoal.RightFoot, rightFootPositionWeight, rightFootRotationWeight);
    }

    public void CalculateFoot(bool hasHit, RaycastHit hit, AvatarIKGoal foot, float positionWeight, float rotationWeight)
    {
        if (animator == null || !animator.IsAlive) return;
        FootPlacement.Place(animator, foot, hasHit, hit, Node.Forward, footOffset, positionWeight, rotationWeight);
    }
}
