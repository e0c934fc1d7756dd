using System.Numerics;
using Cleanroom.Platform;
using Cleanroom.Platform.Animation;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Avatar;

/// <summary>
/// Puts the avatar's feet on the floor in its animator's IK pass: a ray from a metre above each
/// foot straight down finds the floor; a foot over a hole follows the animation.
/// </summary>
public sealed class IKFootSolver : Behaviour
{
    private Animator? animator;

    public Vector3 footOffset;

    public float rightFootPosWeight = 1f;

    public float rightFootRotWeight = 1f;

    public float leftFootPosWeight = 1f;

    public float leftFootRotWeight = 1f;

    protected override void Start() => animator = GetComponent<Animator>();

    protected override void OnAnimatorIK(int layerIndex)
    {
        animator ??= GetComponent<Animator>();
        if (animator == null) return;
        Foot(AvatarIKGoal.RightFoot, rightFootPosWeight, rightFootRotWeight);
        Foot(AvatarIKGoal.LeftFoot, leftFootPosWeight, leftFootRotWeight);
    }

    private void Foot(AvatarIKGoal foot, float positionWeight, float rotationWeight)
    {
        var from = animator!.GetIKPosition(foot) + Vector3.UnitY;
        // Trigger volumes are places, not surfaces: a foot never stands on one.
        var hit = PhysicsWorld.Of(Engine).Raycast(from, -Vector3.UnitY, out var floor, float.PositiveInfinity, PhysicsSettings.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        FootPlacement.Place(animator, foot, hit, floor, Node.Forward, footOffset, positionWeight, rotationWeight);
    }
}
