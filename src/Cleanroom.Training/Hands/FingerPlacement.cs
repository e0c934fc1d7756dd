using Cleanroom.Platform;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Hands;

/// <summary>
/// A finger marker of a guide hand: in place while a collider named exactly like the marker's own
/// node (a fingertip of the trainee's hand, "IndexTip.L" say) is inside it. Others are ignored.
/// </summary>
public sealed class FingerPlacement : Behaviour
{
    [NotAuthored] public bool inPosition;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Node.Name == Node.Name) inPosition = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Node.Name == Node.Name) inPosition = false;
    }

    /// <summary>Whether every marker is in place; true for none.</summary>
    internal static bool AllInPosition(IReadOnlyList<FingerPlacement> fingers)
    {
        foreach (var finger in fingers)
            if (finger == null || !finger.inPosition) return false;
        return true;
    }
}
