/*
 * Notes the carrier that last entered the trigger and, while the line's controller reports the
 * line stopped, recolours and releases it. The trigger only records; Update does the rest and
 * repeats it each standing frame, which is why its steps just set fixed values.
 */
using Cleanroom.Platform;
using Cleanroom.Platform.Interaction;
using Cleanroom.Platform.Physics;
using Cleanroom.Platform.Rendering;

namespace Cleanroom.Vials;

/// <summary>
/// A carrier checkpoint: remembers the last carrier that passed. While the line stands it is shown
/// in <see cref="errorColor"/>, made grabbable, unconstrained and freed from its holder.
/// </summary>
public sealed class VialSVColor : LinePart
{
    public Material? errorColor;

    /// <summary>
    /// A handle, because a removed carrier's object may come back as a new one; Node is null once
    /// the remembered carrier is gone, and Update then stops early.
    /// </summary>
    private NodeHandle vialError;
    private AnimationObjectsController? animationObjectsController;

    public SceneNode? Remembered => vialError.Node;

    protected override void Start() => animationObjectsController = FindFirst<AnimationObjectsController>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Node.Tag == "vial-parent") vialError = new NodeHandle(other.Node);
    }

    protected override void Update()
    {
        if (!Has(animationObjectsController, nameof(animationObjectsController)) || animationObjectsController!.start) return;
        var carrier = vialError.Node;
        if (carrier == null) return;
        var renderer = carrier.GetComponentInChildren<MeshRenderer>(includeInactive: true);
        if (renderer != null && Has(errorColor, nameof(errorColor))) renderer.sharedMaterial = errorColor;
        var grab = carrier.GetComponent<XRGrabInteractable>();
        if (grab != null) grab.enabled = true;
        var body = carrier.GetComponent<Rigidbody>();
        if (body != null) body.constraints = RigidbodyConstraints.None;
        // The search starts at the carrier itself and goes up; clearing the flag lets that holder
        // take another vial.
        var holder = OnParentChain<vialmove>(carrier);
        if (holder != null) holder.hasVial = false;
    }
}
