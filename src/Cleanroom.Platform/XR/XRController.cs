namespace Cleanroom.Platform.XR;

/// <summary>
/// A hand controller's buttons as the interaction layer uses them, refreshed in the frame's input
/// step: the grip selects (grabs), the trigger activates and presses on user interfaces.
/// </summary>
public sealed class XRController : Behaviour
{
    public XRNode controllerNode = XRNode.RightHand;

    /// <summary>The analog value from which a trigger or grip without its own button counts as pressed.</summary>
    public float axisToPressThreshold = 0.5f;

    private InteractionState select;
    private InteractionState activate;
    private InteractionState uiPress;

    /// <summary>The controller device at <see cref="controllerNode"/> (invalid while none is connected).</summary>
    public InputDevice inputDevice { get; private set; }

    /// <summary>The grip button.</summary>
    public InteractionState selectInteractionState => select;

    /// <summary>The trigger button.</summary>
    public InteractionState activateInteractionState => activate;

    /// <summary>The trigger button, for pointing at user interfaces.</summary>
    public InteractionState uiPressInteractionState => uiPress;

    /// <summary>Whether the trigger button is pressed; false when the device does not report it.</summary>
    public bool TryGetTriggerButton(out bool pressed) => inputDevice.TryGetFeatureValue(CommonUsages.triggerButton, out pressed);

    /// <summary>Whether the grip button is pressed; false when the device does not report it.</summary>
    public bool TryGetGripButton(out bool pressed) => inputDevice.TryGetFeatureValue(CommonUsages.gripButton, out pressed);

    protected override void OnEnable() => XRInput.Of(Engine).Register(this);

    protected override void OnDisable()
    {
        XRInput.Of(Engine).Unregister(this);
        // A switched-off controller lets go of everything; a later enable starts from released buttons.
        select = default;
        activate = default;
        uiPress = default;
    }

    internal void Refresh(XRInput input)
    {
        inputDevice = input.GetDeviceAtXRNode(controllerNode);
        Read(ref select, CommonUsages.gripButton, CommonUsages.grip);
        Read(ref activate, CommonUsages.triggerButton, CommonUsages.trigger);
        Read(ref uiPress, CommonUsages.triggerButton, CommonUsages.trigger);
    }

    private void Read(ref InteractionState state, InputFeatureUsage<bool> button, InputFeatureUsage<float> axis)
    {
        var hasAxis = inputDevice.TryGetFeatureValue(axis, out var value);
        if (!inputDevice.TryGetFeatureValue(button, out var pressed)) pressed = hasAxis && value >= axisToPressThreshold;
        if (!hasAxis) value = pressed ? 1 : 0;
        state.SetFrameState(pressed, value);
    }
}
