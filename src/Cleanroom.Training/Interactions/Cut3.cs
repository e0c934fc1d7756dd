using Cleanroom.Platform.Physics;

namespace Cleanroom.Interactions;

/// <summary>
/// A one-use blade: cuts a "CanSlice" pack with the upper hull falling and the lower grabbable,
/// both for 1 s, removes its own parent (and so itself) and moves the narration on.
/// </summary>
public sealed class Cut3 : Cutter
{
    protected override float FallingLife => 1f;

    protected override float GrabbableLife => 1f;

    protected override void React(Collider other)
    {
        var obj = other.Node;
        if (obj.Tag != SliceTag || !CutInTwo(obj, out var upper, out var lower)) return;
        Destroy(obj);
        AddComponent(upper);
        AddComponent2(lower);
        if (Node.Parent != null) Destroy(Node.Parent);
        Advance();
    }
}
