using System.Collections;
using Cleanroom.Platform;

namespace Cleanroom.Hands;

/// <summary>
/// Gives a collider hand the finger pose of a pose hand (one laid around a grabbed object) by
/// copying their joints' local rotations index by index, a moment after it is asked to, so the
/// grab has settled. The pose hands are named by the grabbed objects (bound calls of their grab
/// events, or <see cref="HandPoseDetect"/>). A collider hand that has a hand poser (with its
/// <see cref="HandPoserFunction"/>) also has it attached to the pose hand and switched on, so that
/// the pose holds over the hand's own animation, which would otherwise close the fingers again by
/// grip and trigger in the next frame; its release switches the poser off.
/// </summary>
public sealed class HandPoserManager : Behaviour
{
    public Hands? leftHandCollider;
    public Hands? rightHandCollider;

    private Hands? leftHandPose;
    private Hands? rightHandPose;

    public const float PoseDelay = 0.05f;

    public void HandPoser(string whichHand) => StartRoutine(PoseLater(whichHand));

    private IEnumerator PoseLater(string whichHand)
    {
        yield return new WaitForSeconds(PoseDelay);
        if (whichHand == "Left") Hold(leftHandCollider, leftHandPose);
        else if (whichHand == "Right") Hold(rightHandCollider, rightHandPose);
    }

    private void Hold(Hands? collider, Hands? pose)
    {
        if (collider is not { IsAlive: true } || pose is not { IsAlive: true }) return;
        HandPose(collider, pose);
        var function = collider.GetComponent<HandPoserFunction>();
        if (function == null) return;
        function.PoseAttach(pose.Node);
        function.EnableHandPoser();
    }

    /// <summary>Copies the pose hand's finger rotations onto the collider hand, as far as both have joints.</summary>
    public void HandPose(Hands? collider, Hands? pose)
    {
        if (collider == null || pose == null) return;
        var count = Math.Min(collider.fingers.Count, pose.fingers.Count);
        for (var i = 0; i < count; i++)
        {
            var joint = collider.fingers[i];
            var from = pose.fingers[i];
            if (joint.IsAlive && from.IsAlive) joint.LocalRotation = from.LocalRotation;
        }
    }

    public void LeftHandPoseDetect(Hands? hand) => leftHandPose = hand;

    public void RightHandPoseDetect(Hands? hand) => rightHandPose = hand;
}
