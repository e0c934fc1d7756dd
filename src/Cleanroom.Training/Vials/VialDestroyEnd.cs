using Cleanroom.Platform.Physics;

namespace Cleanroom.Vials;

/// <summary>The end of the main line: removes each vial, freeing its holder; the first one starts phase 2 for good.</summary>
public sealed class VialDestroyEnd : LinePart
{
    public bool startPhase2;

    protected override void OnTriggerEnter(Collider other)
    {
        var vial = other.Node;
        if (vial.Tag != "vial") return;
        var holder = OnParentChain<vialmove>(vial);
        if (holder != null) holder.hasVial = false;
        Destroy(vial);
        startPhase2 = true;
    }
}
