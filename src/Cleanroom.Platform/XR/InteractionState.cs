namespace Cleanroom.Platform.XR;

/// <summary>One controller button as interactions see it: held, and whether it went down or up in this frame.</summary>
public struct InteractionState
{
    public bool active;
    public bool activatedThisFrame;
    public bool deactivatedThisFrame;

    /// <summary>The analog value behind the button (trigger or grip), 0 to 1.</summary>
    public float value;

    internal void SetFrameState(bool isActive, float newValue)
    {
        activatedThisFrame = isActive && !active;
        deactivatedThisFrame = !isActive && active;
        active = isActive;
        value = newValue;
    }
}
