using System.Numerics;
using Cleanroom.Platform;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Vials;

/// <summary>
/// The hand-over point of the phase-2 stretch: a phase-2 vial that reaches it leaves its slot for
/// a new moving placeholder, and is a "vial-end" vial from then on.
/// </summary>
public sealed class vialmovePhase2 : LinePart
{
    public SceneNode? vialPhase2Placeholder;

    protected override void OnTriggerEnter(Collider other)
    {
        var vial = other.Node;
        if (vial.Tag != "vial-phase2" || !Has(vialPhase2Placeholder, nameof(vialPhase2Placeholder))) return;
        vial.Tag = "vial-end";
        var placeholder = Instantiate(vialPhase2Placeholder!, Node.Position, Quaternion.Identity);
        var slot = OnParentChain<Phase2VialSpawner>(vial);
        if (slot != null) slot.hasVialInstance = false;
        vial.SetParent(placeholder, worldPositionStays: true);
        vial.LocalPosition = Vector3.Zero;
    }
}
