using Cleanroom.Platform;
using Cleanroom.Platform.IK;

namespace Cleanroom.Hands;

/// <summary>Switches off and re-targets the hand poser on its node, for bound calls of the grab events.</summary>
public sealed class HandPoserFunction : Behaviour
{
    private HandPoser? handPoser;

    protected override void Start() => handPoser = GetComponent<HandPoser>();

    public void DisableHandPoserDelay(float delay) => Invoke(nameof(DisableHandPoser), delay);

    public void DisableHandPoser()
    {
        if (handPoser != null) handPoser.enabled = false;
    }

    public void PoseAttach(SceneNode? pose)
    {
        if (handPoser != null) handPoser.poseRoot = pose;
    }
}
