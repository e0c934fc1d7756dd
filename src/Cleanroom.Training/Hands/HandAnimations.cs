using Cleanroom.Platform;
using Cleanroom.Platform.Animation;
using Cleanroom.Platform.XR;

namespace Cleanroom.Hands;

/// <summary>
/// Both controllers' grip and trigger into the animator on this node, as "Grip_LeftHand",
/// "Trigger_LeftHand", "Grip_RightHand" and "Trigger_RightHand". A value the device cannot give
/// leaves its parameter as it was; a missing device is looked for again in the next frame.
/// </summary>
public sealed class HandAnimations : Behaviour
{
    private Animator? animator;
    private InputDevice targetDeviceLeft;
    private InputDevice targetDeviceRight;

    protected override void Start() => animator = GetComponent<Animator>();

    protected override void Update()
    {
        Follow(ref targetDeviceLeft, XRNode.LeftHand, "Grip_LeftHand", "Trigger_LeftHand");
        Follow(ref targetDeviceRight, XRNode.RightHand, "Grip_RightHand", "Trigger_RightHand");
    }

    private void Follow(ref InputDevice device, XRNode node, string grip, string trigger)
    {
        if (!device.isValid)
        {
            device = XRInput.Of(Engine).GetDeviceAtXRNode(node);
            return;
        }
        if (animator is not { IsAlive: true }) return;
        if (device.TryGetFeatureValue(CommonUsages.grip, out var g)) animator.SetFloat(grip, g);
        if (device.TryGetFeatureValue(CommonUsages.trigger, out var t)) animator.SetFloat(trigger, t);
    }
}
