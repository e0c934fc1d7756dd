namespace Cleanroom.Platform.Interaction;

/// <summary>
/// A holder that snaps in an interactable let go inside its trigger volume (one held by a hand is
/// only hovered until released) and holds it at its attach point until a hand takes it out. An
/// interactable just taken out is not snapped back in for <see cref="recycleDelayTime"/> seconds.
/// </summary>
public sealed class XRSocketInteractor : XRBaseInteractor
{
    private readonly Dictionary<XRGrabInteractable, double> released = new();

    /// <summary>Off, the socket lets go of what it holds and snaps nothing in.</summary>
    public bool socketActive = true;

    public float recycleDelayTime = 1f;

    internal override void GetValidTargets(List<XRGrabInteractable> targets)
    {
        if (socketActive) OverlapTargets(targets);
    }

    internal override bool isHoverActive => socketActive;

    internal override bool ShouldSelectNow() => socketActive;

    internal override bool CanSelect(XRGrabInteractable interactable) =>
        !interactable.isSelected && !Recycling(interactable);

    internal override bool CanHover(XRGrabInteractable interactable) => !Recycling(interactable);

    internal override bool KeepSelecting(XRGrabInteractable interactable) => socketActive;

    internal override void OnSelectExited(XRGrabInteractable interactable) => released[interactable] = Time.NowExact;

    private bool Recycling(XRGrabInteractable interactable) =>
        released.TryGetValue(interactable, out var at) && Time.NowExact < at + recycleDelayTime;
}
