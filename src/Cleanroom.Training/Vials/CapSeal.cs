using System.Numerics;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Vials;

/// <summary>A vial's cap seat: takes over the first cap that reaches it, freeing the cap's carrier for a new one.</summary>
public sealed class CapSeal : LinePart
{
    public static readonly Vector3 CapPlace = new(0, 0, 0.04122f);

    private bool hasCap;

    protected override void Reuse()
    {
        base.Reuse();
        hasCap = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (hasCap || other.Node.Tag != "cap") return;
        var carrier = OnParentChain<capSpawner>(other.Node);
        if (carrier != null) carrier.hasVialCap = false;
        other.Node.SetParent(Node, worldPositionStays: true);
        other.Node.LocalPosition = CapPlace;
        hasCap = true;
    }
}
