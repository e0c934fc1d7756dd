using Cleanroom.Platform;
using Cleanroom.Platform.Interaction;
using Cleanroom.Platform.Physics;
using Cleanroom.Platform.Rendering;

namespace Cleanroom.Vials;

/// <summary>
/// An error checkpoint: remembers the last three vials that passed it. While the line stands
/// they are shown in <see cref="errorColor"/>, named as marked, made grabbable and freed from their
/// holders, so the trainee can take them off the line.
/// </summary>
public sealed class VialError : LinePart
{
    /// <summary>What the trainee reads for a marked vial; the others are plain vials.</summary>
    public const string MarkedName = "Marked vial";

    public Material? errorColor;

    // Handles, not nodes: a removed vial's object may come back as a new vial, which is not marked.
    private readonly NodeHandle[] vialErrors = new NodeHandle[3];
    private AnimationObjectsController? animationObjectsController;
    private int count;

    /// <summary>The remembered vials still there, in the ring's slot order (null for a slot empty or whose vial is gone).</summary>
    public IReadOnlyList<SceneNode?> Remembered => [vialErrors[0].Node, vialErrors[1].Node, vialErrors[2].Node];

    protected override void Start() => animationObjectsController = FindFirst<AnimationObjectsController>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Node.Tag != "vial") return;
        vialErrors[count] = new NodeHandle(other.Node);
        count = (count + 1) % 3;
    }

    protected override void Update()
    {
        if (!Has(animationObjectsController, nameof(animationObjectsController)) || animationObjectsController!.start) return;
        foreach (var remembered in vialErrors)
        {
            var vial = remembered.Node;
            if (vial == null) continue;
            var renderer = vial.GetComponent<MeshRenderer>();
            if (renderer != null && Has(errorColor, nameof(errorColor))) renderer.sharedMaterial = errorColor;
            var label = OnParentChain<DisplayName>(vial);
            if (label != null) label.text = MarkedName;
            var grab = OnParentChain<XRGrabInteractable>(vial);
            if (grab != null) grab.enabled = true;
            var holder = OnParentChain<vialmove>(vial);
            if (holder != null) holder.hasVial = false;
        }
    }
}
