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

    private List<SceneNode?> vialErrors = new();
    private AnimationObjectsController? animationObjectsController;
    private int count;

    /// <summary>The remembered vials, oldest slot first as the ring stands.</summary>
    public IReadOnlyList<SceneNode?> Remembered => vialErrors;

    protected override void Start()
    {
        animationObjectsController = FindFirst<AnimationObjectsController>();
        vialErrors = new List<SceneNode?> { null, null, null };
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Node.Tag != "vial" || vialErrors.Count < 3) return;
        vialErrors[count] = other.Node;
        count = (count + 1) % 3;
    }

    protected override void Update()
    {
        if (!Has(animationObjectsController, nameof(animationObjectsController)) || animationObjectsController!.start) return;
        foreach (var vial in vialErrors)
        {
            if (vial == null || !vial.IsAlive) continue;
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
