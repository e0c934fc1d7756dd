using Cleanroom.Narration;
using Cleanroom.Platform.Interaction;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Interactions;

/// <summary>
/// Scissors that open a pack with something in it: a "CanSlice" cut makes the upper hull fall
/// for 0.4 s and the lower one grabbable for 0.3 s (before its 0.5 s removal), then moves the
/// narration on. Both members find the chapter overview panel at start.
/// </summary>
public abstract class UnpackingCutter : Cutter
{
    private XRGrabInteractable? grabInteractable;

    private ManageChapterOverview? manageChapterOverview;

    protected ManageChapterOverview? ManageChapterOverview => manageChapterOverview;

    protected override float FallingLife => 0.4f;

    protected override float GrabbableLife => 0.3f;

    protected override void Start()
    {
        base.Start();
        grabInteractable = GetComponent<XRGrabInteractable>();
        manageChapterOverview = FindFirst<ManageChapterOverview>();
    }

    /// <summary>The "CanSlice" cut.</summary>
    public void Sliceparts(Collider other) => CutFallingAndGrabbable(other.Node);
}
