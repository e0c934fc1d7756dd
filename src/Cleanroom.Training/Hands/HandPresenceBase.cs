using Cleanroom.Platform;
using Cleanroom.Platform.Animation;
using Cleanroom.Platform.XR;

namespace Cleanroom.Hands;

/// <summary>
/// Follows the first controller with the given characteristics and writes its trigger and grip
/// into the hand animators' "Trigger_" and "Grip_" parameters (suffixed with the hand), 0 for a
/// value the device cannot give. Until such a controller is connected it looks again every frame.
/// </summary>
public abstract class HandPresenceBase : Behaviour
{
    public InputDeviceCharacteristics controllerCharacteristics;

    [Authored] private string WhichHand = "";

    private InputDevice targetDevice;
    private string triggerParameter = "Trigger_";
    private string gripParameter = "Grip_";

    /// <summary>The device followed; invalid until one is found.</summary>
    public InputDevice TargetDevice => targetDevice;

    /// <summary>The animators driven this frame, in order.</summary>
    protected abstract void SetOnAnimators(string parameter, float value);

    protected override void Start()
    {
        triggerParameter = "Trigger_" + WhichHand;
        gripParameter = "Grip_" + WhichHand;
        TryInitialize();
    }

    protected override void Update()
    {
        if (!targetDevice.isValid)
        {
            TryInitialize();
            return;
        }
        SetOnAnimators(triggerParameter, targetDevice.TryGetFeatureValue(CommonUsages.trigger, out var trigger) ? trigger : 0);
        SetOnAnimators(gripParameter, targetDevice.TryGetFeatureValue(CommonUsages.grip, out var grip) ? grip : 0);
    }

    private void TryInitialize()
    {
        var found = XRInput.Of(Engine).FirstDeviceWithCharacteristics(controllerCharacteristics);
        if (found.isValid) targetDevice = found;
    }

    protected static void Set(Animator? animator, string parameter, float value)
    {
        if (animator is { IsAlive: true }) animator.SetFloat(parameter, value);
    }
}
