using Cleanroom.Platform.XR;

namespace Cleanroom.Platform.Interaction;

/// <summary>
/// An interactor on a hand: the grip of the XR controller on its node (or a parent) selects what it
/// points at or touches when pressed, and lets go when released; the trigger activates what it holds.
/// </summary>
public abstract class XRBaseControllerInteractor : XRBaseInteractor
{
    private XRController? controller;

    /// <summary>The controller whose buttons it follows; found on its node or a parent when empty.</summary>
    public XRController? xrController
    {
        get
        {
            if (controller is { IsAlive: true }) return controller;
            controller = GetComponentInParent<XRController>();
            return controller;
        }
        set => controller = value;
    }

    private InteractionState SelectState => xrController is { isActiveAndEnabled: true } c ? c.selectInteractionState : default;

    internal override bool ShouldSelectNow() => SelectState.activatedThisFrame;

    internal override bool KeepSelecting(XRGrabInteractable interactable) => SelectState.active;

    internal override void ProcessActivation()
    {
        if (xrController is not { isActiveAndEnabled: true } c) return;
        var state = c.activateInteractionState;
        if (!state.activatedThisFrame && !state.deactivatedThisFrame) return;
        foreach (var held in selected.ToArray())
        {
            if (state.activatedThisFrame) held.activated.Invoke();
            else held.deactivated.Invoke();
        }
    }
}
