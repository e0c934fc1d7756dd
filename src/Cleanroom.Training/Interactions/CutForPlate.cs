using Cleanroom.Platform;
using Cleanroom.Platform.Interaction;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Interactions;

/// <summary>
/// Cuts a "CanSlice" pack only when something grabbable is packed in it: that item is freed (a
/// top-level object, grabbable, listed on the overview panel, which removes it when it clears its
/// list), then the pack is cut. A "CanSlice2" pack moves the narration on before it is cut, keeping
/// its upper hull grabbable for 0.3 s.
/// </summary>
public sealed class CutForPlate : UnpackingCutter
{
    private bool warnedNoPanel;

    protected override void React(Collider other)
    {
        var obj = other.Node;
        if (obj.Tag == SliceTag)
        {
            var item = obj.GetComponentInChildren<XRGrabInteractable>();
            if (item == null) return;
            item.Node.SetParent(null);
            if (ManageChapterOverview != null) ManageChapterOverview.listObj.Add(item.Node);
            else if (!warnedNoPanel)
            {
                // The item stays in the scene; nothing will clear it away.
                Log.Warning($"{nameof(CutForPlate)} on {Node.Path}: no chapter overview panel in the scene (manageChapterOverview), so the freed {item.Node.Name} is not listed", Node);
                warnedNoPanel = true;
            }
            item.enabled = true;
            Sliceparts(other);
        }
        else if (obj.Tag == Slice2Tag)
        {
            Advance();
            CutKeepingUpper(obj, advance: false);
        }
    }
}
