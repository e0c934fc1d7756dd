using Cleanroom.Platform.Interaction;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Interactions;

/// <summary>
/// The general scissors: cut both "CanSlice" and "CanSlice2" packs, writing "DDDDD" at every
/// entry (and again for a "CanSlice" one). The upper hull of a "CanSlice" cut falls for 0.7 s,
/// the lower stays grabbable for 0.5 s; a "CanSlice2" cut keeps only its upper hull, grabbable.
/// </summary>
public abstract class PackCutter : Cutter
{
    private XRGrabInteractable? grabInteractable;

    protected override float FallingLife => 0.7f;

    protected override float GrabbableLife => 0.5f;

    protected override void Start()
    {
        base.Start();
        grabInteractable = GetComponent<XRGrabInteractable>();
    }

    protected override void React(Collider other)
    {
        // Every contact writes it, so it is a debug line.
        Log.Debug("DDDDD", Node);
        var obj = other.Node;
        if (obj.Tag == SliceTag)
        {
            Log.Debug("DDDDD", Node);
            CutFallingAndGrabbable(obj);
        }
        else if (obj.Tag == Slice2Tag)
        {
            CutKeepingUpper(obj, advance: true);
        }
    }
}
