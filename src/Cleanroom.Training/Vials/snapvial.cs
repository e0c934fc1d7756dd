using Cleanroom.Platform;
using Cleanroom.Platform.Interaction;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Vials;

/// <summary>
/// A holder (the tweezers' tips) that takes a grabbable vial inside it while it is pressed: the
/// vial moves with the holder from then on. Letting go does not put it back.
/// </summary>
// Content names the component as it is.
#pragma warning disable CS8981
public sealed class snapvial : LinePart
#pragma warning restore CS8981
{
    public string vialName = "vial";

    public bool hasVial;

    public bool isPressed;

    private NodeHandle vial;

    public void Press() => isPressed = true;

    public void Release() => isPressed = false;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Node.Tag != vialName) return;
        var grab = OnParentChain<XRGrabInteractable>(other.Node);
        if (grab == null || !grab.enabled) return;
        vial = new NodeHandle(other.Node);
        hasVial = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Node.Tag != vialName) return;
        vial = default;
        hasVial = false;
    }

    protected override void Update()
    {
        if (!isPressed || !hasVial || vial.Node is not { } held) return;
        if (held.Parent != Node) held.SetParent(Node, worldPositionStays: true);
    }
}
