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

    private SceneNode? vialError;
    private AnimationObjectsController? animationObjectsController;

    public SceneNode? Remembered => vialError;

    protected override void Start() => animationObjectsController = FindFirst<AnimationObjectsController>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Node.Tag == "vial-parent") vialError = other.Node;
    }

    protected override void Update()
    {
        if (!Has(animationObjectsController, nameof(animationObjectsController)) || animationObjectsController!.start) return;
        if (vialError == null || !vialError.IsAlive) return;
        var renderer = vialError.GetComponentInChildren<MeshRenderer>(includeInactive: true);
        if (renderer != null && Has(errorColor, nameof(errorColor))) renderer.sharedMaterial = errorColor;
        var grab = vialError.GetComponent<XRGrabInteractable>();
        if (grab != null) grab.enabled = true;
        var body = vialError.GetComponent<Rigidbody>();
        if (body != null) body.constraints = RigidbodyConstraints.None;
        var holder = OnParentChain<vialmove>(vialError);
        if (holder != null) holder.hasVial = false;
    }
}
