using Cleanroom.Platform;
using Cleanroom.Platform.IK;

namespace Cleanroom.Hands;

/// <summary>Switches and re-targets the hand poser on its node, for bound calls of the grab events.</summary>
public sealed class HandPoserFunction : Behaviour
{
    private HandPoser? handPoser;

    protected override void Start() => handPoser = GetComponent<HandPoser>();

    public void DisableHandPoserDelay(float delay) => Invoke(nameof(DisableHandPoser), delay);

    public void DisableHandPoser()
    {
        if (handPoser != null) handPoser.enabled = false;
    }

    /// <summary>
    /// Switches the poser on; a switch-off still pending from the hand's last release is dropped, so
    /// that a hand taking something new soon after letting go keeps the new pose.
    /// </summary>
    public void EnableHandPoser()
    {
        CancelInvoke(nameof(DisableHandPoser));
        if (handPoser != null) handPoser.enabled = true;
    }

    public void PoseAttach(SceneNode? pose)
    {
        if (handPoser != null) handPoser.poseRoot = pose;
    }
}
