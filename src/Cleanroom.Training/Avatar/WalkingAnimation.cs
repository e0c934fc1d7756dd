using Cleanroom.Platform;
using Cleanroom.Platform.Animation;
using Cleanroom.Platform.XR;

namespace Cleanroom.Avatar;

/// <summary>
/// Feeds the thumbstick's direction of one controller to the walking animation ("DirectionX",
/// "DirectionY"). A controller that connects later is taken up in the first frame it is there.
/// </summary>
public sealed class WalkingAnimation : Behaviour
{
    public InputDeviceCharacteristics controllerCharacteristics = InputDeviceCharacteristics.Controller | InputDeviceCharacteristics.Left;

    private InputDevice targetDevice;

    public Animator? walkingAnimator;

    public InputDevice TargetDevice => targetDevice;

    protected override void Start() => TryInitialize();

    protected override void Update()
    {
        if (!targetDevice.isValid) TryInitialize();
        else UpdateHandAnimation();
    }

    public void TryInitialize()
    {
        var found = XRInput.Of(Engine).FirstDeviceWithCharacteristics(controllerCharacteristics);
        if (found.isValid) targetDevice = found;
    }

    public void UpdateHandAnimation()
    {
        if (walkingAnimator == null || !walkingAnimator.IsAlive) return;
        if (targetDevice.TryGetFeatureValue(CommonUsages.primary2DAxis, out var axis))
        {
            walkingAnimator.SetFloat("DirectionX", axis.X);
            walkingAnimator.SetFloat("DirectionY", axis.Y);
        }
        else
        {
            walkingAnimator.SetFloat("DirectionX", 0);
            walkingAnimator.SetFloat("DirectionY", 0);
        }
    }
}
