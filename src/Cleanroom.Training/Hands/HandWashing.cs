using Cleanroom.Platform;
using Cleanroom.Platform.Animation;
using Cleanroom.Platform.XR;

namespace Cleanroom.Hands;

/// <summary>
/// Keeps hold of the right-hand controller at the washing basin. The two hologram hands and the
/// transforms are the scene's wiring; the controller is looked up until one is there.
/// </summary>
public sealed class HandWashing : Behaviour
{
    public InputDeviceCharacteristics rightControllerCharacteristics = InputDeviceCharacteristics.Controller | InputDeviceCharacteristics.Right;

    public InputDeviceCharacteristics leftControllerCharacteristics = InputDeviceCharacteristics.Controller | InputDeviceCharacteristics.Left;

    public Animator? handAnimator;

    public SceneNode? rightHandPresenceTransform;

    public SceneNode? leftHandPresenceTransform;

    public SceneNode? rightHandWashing;

    public SceneNode? leftHandWashing;

    public ActiveHand? leftHandHolo;

    public ActiveHand? rightHandHolo;

    public float speed = 5f;

    private InputDevice targetDevice;

    public InputDevice TargetDevice => targetDevice;

    protected override void Start() => TryInitialize();

    protected override void Update()
    {
        if (!targetDevice.isValid) TryInitialize();
    }

    private void TryInitialize()
    {
        var found = XRInput.Of(Engine).FirstDeviceWithCharacteristics(rightControllerCharacteristics);
        if (found.isValid) targetDevice = found;
    }
}
