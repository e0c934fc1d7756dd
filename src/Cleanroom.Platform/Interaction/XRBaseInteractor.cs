using Cleanroom.Platform.Physics;

namespace Cleanroom.Platform.Interaction;

/// <summary>
/// Something that hovers over and selects grab interactables: a hand, a socket, a ray. Held objects
/// follow its attach point. Its event lists fire with the interactable's own lists.
/// </summary>
public abstract class XRBaseInteractor : Behaviour
{
    internal readonly List<XRGrabInteractable> selected = new();
    internal readonly List<XRGrabInteractable> hovered = new();
    internal bool startingSelectionDone;
    private readonly List<Collider> overlapScratch = new();
    private bool warnedNoVolume;

    /// <summary>Where held objects are attached; the interactor's own node when empty.</summary>
    public SceneNode? attachTransform;

    /// <summary>Selected once, when the interactor first takes part.</summary>
    public XRGrabInteractable? startingSelectedInteractable;

    public EventList hoverEntered = new();
    public EventList hoverExited = new();
    public EventList selectEntered = new();
    public EventList selectExited = new();

    public SceneNode AttachPoint => attachTransform is { IsAlive: true } a ? a : Node;

    public IReadOnlyList<XRGrabInteractable> interactablesSelected => selected;

    public IReadOnlyList<XRGrabInteractable> interactablesHovered => hovered;

    public bool hasSelection => selected.Count > 0;

    public XRGrabInteractable? firstInteractableSelected => selected.Count > 0 ? selected[0] : null;

    public bool IsSelecting(XRGrabInteractable interactable) => selected.Contains(interactable);

    protected XRInteractionManager Manager => XRInteractionManager.Of(Engine);

    protected override void OnEnable() => Manager.Register(this);

    protected override void OnDisable() => Manager.Unregister(this);

    /// <summary>Reads the interactor's input for this frame, before targets are looked for.</summary>
    internal virtual void PreprocessInteractor() { }

    /// <summary>The interactables it could hover or select now, the preferred first.</summary>
    internal abstract void GetValidTargets(List<XRGrabInteractable> targets);

    internal virtual bool isHoverActive => true;

    internal virtual bool CanHover(XRGrabInteractable interactable) => true;

    /// <summary>Whether it wants to pick something up in this frame.</summary>
    internal abstract bool ShouldSelectNow();

    internal virtual bool CanSelect(XRGrabInteractable interactable) => true;

    /// <summary>Whether it still holds what it holds.</summary>
    internal abstract bool KeepSelecting(XRGrabInteractable interactable);

    internal virtual void ProcessActivation() { }

    internal virtual void OnSelectEntered(XRGrabInteractable interactable) { }

    internal virtual void OnSelectExited(XRGrabInteractable interactable) { }

    internal virtual void OnUnregistered() { }

    /// <summary>
    /// The interactables overlapping the trigger volumes on this node (spheres and boxes as they are,
    /// other shapes by their bounds), nearest to the attach point first.
    /// </summary>
    internal void OverlapTargets(List<XRGrabInteractable> targets)
    {
        var world = PhysicsWorld.Of(Engine);
        var manager = Manager;
        var any = false;
        var components = Node.Components;
        for (var k = 0; k < components.Count; k++)
        {
            if (components[k] is not Collider { IsAlive: true } volume || !volume.isActiveAndEnabled) continue;
            any = true;
            switch (volume)
            {
                case SphereCollider sphere:
                    var s = Node.LossyScale;
                    var r = sphere.radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
                    world.OverlapSphere(Node.TransformPoint(sphere.center), r, overlapScratch, triggers: QueryTriggerInteraction.Collide);
                    break;
                case BoxCollider box:
                    world.OverlapBox(Node.TransformPoint(box.center), System.Numerics.Vector3.Abs(box.size * Node.LossyScale) / 2, Node.Rotation,
                        overlapScratch, triggers: QueryTriggerInteraction.Collide);
                    break;
                default:
                    var b = volume.bounds;
                    world.OverlapBox(b.center, b.extents, System.Numerics.Quaternion.Identity, overlapScratch, triggers: QueryTriggerInteraction.Collide);
                    break;
            }
            foreach (var c in overlapScratch)
            {
                if (c.Node == Node) continue;
                var i = manager.InteractableOf(c);
                if (i != null && !targets.Contains(i)) targets.Add(i);
            }
        }
        overlapScratch.Clear();
        if (!any && !warnedNoVolume)
        {
            warnedNoVolume = true;
            Log.Warning($"{GetType().Name} on {Node.Path}: no enabled collider to find interactables with", Node);
        }
        if (targets.Count < 2) return;
        sortFrom = AttachPoint.Position;
        targets.Sort(byDistance ??= (a, b) => System.Numerics.Vector3.DistanceSquared(sortFrom, a.Node.Position).CompareTo(System.Numerics.Vector3.DistanceSquared(sortFrom, b.Node.Position)));
    }

    // The nearest first; kept so that sorting each frame makes no garbage.
    private System.Numerics.Vector3 sortFrom;
    private Comparison<XRGrabInteractable>? byDistance;
}
