using Cleanroom.Platform.Physics;

namespace Cleanroom.Platform.Interaction;

/// <summary>
/// Pairs interactors with interactables. In the frame's input step, right after the XR devices and
/// tracked nodes have moved and before the user interface reads its pointers, it ends selections
/// that no longer hold, updates hovering, starts new selections (a grab selected elsewhere is taken
/// over; a starting selection is made once) and sends activation. Held objects follow their
/// interactor every frame, and their bodies every physics step before the world steps.
/// </summary>
public sealed class XRInteractionManager : EngineSystem
{
    private readonly List<XRBaseInteractor> interactors = new();
    private readonly List<XRGrabInteractable> interactables = new();
    private readonly List<XRGrabInteractable> targets = new();
    private readonly List<XRGrabInteractable> scratch = new();
    private readonly List<XRBaseInteractor> interactorPass = new();
    private readonly List<XRGrabInteractable> heldPass = new();

    /// <summary>After the XR input step (-990), before the event system (-900) and the physics step (0).</summary>
    public override int Order => -950;

    public static XRInteractionManager Of(Engine engine) => engine.GetOrAddSystem(() => new XRInteractionManager());

    public IReadOnlyList<XRBaseInteractor> Interactors => interactors;

    public IReadOnlyList<XRGrabInteractable> Interactables => interactables;

    internal void Register(XRBaseInteractor interactor)
    {
        if (!interactors.Contains(interactor)) interactors.Add(interactor);
    }

    internal void Unregister(XRBaseInteractor interactor)
    {
        if (!interactors.Remove(interactor)) return;
        foreach (var i in interactor.selected.ToArray()) SelectExit(interactor, i);
        foreach (var i in interactor.hovered.ToArray()) HoverExit(interactor, i);
        interactor.OnUnregistered();
    }

    internal void Register(XRGrabInteractable interactable)
    {
        if (!interactables.Contains(interactable)) interactables.Add(interactable);
    }

    internal void Unregister(XRGrabInteractable interactable)
    {
        if (!interactables.Remove(interactable)) return;
        foreach (var i in interactable.selecting.ToArray()) SelectExit(i, interactable);
        foreach (var i in interactable.hovering.ToArray()) HoverExit(i, interactable);
    }

    /// <summary>Whether an interactable takes part now: registered, alive, enabled and active.</summary>
    public bool IsRegistered(XRGrabInteractable interactable) => interactables.Contains(interactable) && interactable.IsAlive && interactable.isActiveAndEnabled;

    /// <summary>The registered interactable a collider belongs to (its node or a parent), if any.</summary>
    public XRGrabInteractable? InteractableOf(Collider collider)
    {
        if (!collider.IsAlive) return null;
        for (var n = collider.Node; n != null; n = n.Parent)
        {
            var i = n.GetComponent<XRGrabInteractable>();
            if (i != null) return IsRegistered(i) ? i : null;
        }
        return null;
    }

    // ---- selection, hovering, activation ------------------------------------------------------------

    /// <summary>Selects an interactable, taking it from any interactor that holds it.</summary>
    public void SelectEnter(XRBaseInteractor interactor, XRGrabInteractable interactable)
    {
        if (interactable.selecting.Contains(interactor)) return;
        // Handed from one interactor to another, the object keeps the hold (and body settings) it has.
        var handedOver = interactable.isSelected;
        foreach (var other in interactable.selecting.ToArray()) SelectExitCore(other, interactable, handingOver: true);
        interactor.selected.Add(interactable);
        interactable.selecting.Add(interactor);
        if (!handedOver) interactable.BeginHold();
        interactor.OnSelectEntered(interactable);
        interactor.selectEntered.Invoke();
        interactable.selectEntered.Invoke();
    }

    public void SelectExit(XRBaseInteractor interactor, XRGrabInteractable interactable) => SelectExitCore(interactor, interactable, handingOver: false);

    private static void SelectExitCore(XRBaseInteractor interactor, XRGrabInteractable interactable, bool handingOver)
    {
        if (!interactable.selecting.Remove(interactor)) return;
        interactor.selected.Remove(interactable);
        if (interactable.selecting.Count == 0 && !handingOver) interactable.EndHold();
        interactor.OnSelectExited(interactable);
        interactor.selectExited.Invoke();
        interactable.selectExited.Invoke();
    }

    private static void HoverEnter(XRBaseInteractor interactor, XRGrabInteractable interactable)
    {
        interactor.hovered.Add(interactable);
        interactable.hovering.Add(interactor);
        interactor.hoverEntered.Invoke();
        interactable.hoverEntered.Invoke();
    }

    private static void HoverExit(XRBaseInteractor interactor, XRGrabInteractable interactable)
    {
        if (!interactable.hovering.Remove(interactor)) return;
        interactor.hovered.Remove(interactable);
        interactor.hoverExited.Invoke();
        interactable.hoverExited.Invoke();
    }

    protected internal override void ReadInput()
    {
        // Event handlers may switch interactors and interactables on and off: walk a snapshot.
        interactorPass.Clear();
        interactorPass.AddRange(interactors);
        foreach (var interactor in interactorPass)
        {
            if (!interactors.Contains(interactor) || !interactor.IsAlive) continue;
            Process(interactor);
        }
        interactorPass.Clear();
        var dt = Engine.Time.DeltaTime;
        foreach (var interactable in Held()) interactable.FollowFrame(dt);
    }

    private List<XRGrabInteractable> Held()
    {
        heldPass.Clear();
        foreach (var i in interactables)
            if (i.isSelected) heldPass.Add(i);
        return heldPass;
    }

    private void Process(XRBaseInteractor interactor)
    {
        interactor.PreprocessInteractor();

        if (!interactor.startingSelectionDone)
        {
            interactor.startingSelectionDone = true;
            if (interactor.startingSelectedInteractable is { } start && IsRegistered(start)) SelectEnter(interactor, start);
        }

        targets.Clear();
        interactor.GetValidTargets(targets);

        if (interactor.selected.Count > 0)
        {
            foreach (var held in interactor.selected.ToArray())
                if (!IsRegistered(held) || !interactor.KeepSelecting(held)) SelectExit(interactor, held);
        }

        scratch.Clear();
        if (interactor.isHoverActive)
            foreach (var t in targets)
                if (interactor.CanHover(t)) scratch.Add(t);
        for (var i = interactor.hovered.Count - 1; i >= 0; i--)
            if (i < interactor.hovered.Count && !scratch.Contains(interactor.hovered[i])) HoverExit(interactor, interactor.hovered[i]);
        foreach (var h in scratch)
            if (!interactor.hovered.Contains(h)) HoverEnter(interactor, h);

        if (interactor.selected.Count == 0 && interactor.ShouldSelectNow())
        {
            foreach (var t in targets)
            {
                if (!interactor.CanSelect(t)) continue;
                SelectEnter(interactor, t);
                break;
            }
        }

        interactor.ProcessActivation();
    }

    protected internal override void FixedStep(float dt)
    {
        foreach (var interactable in Held()) interactable.FollowFixed(dt);
    }
}
