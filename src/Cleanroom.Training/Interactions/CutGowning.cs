using Cleanroom.Platform.Physics;

namespace Cleanroom.Interactions;

/// <summary>The gowning-room scissors: cut only "CanSlice" packs, writing "SLICE"; the overview panel is found but not used.</summary>
public sealed class CutGowning : UnpackingCutter
{
    protected override void React(Collider other)
    {
        if (other.Node.Tag != SliceTag) return;
        Log.Info("SLICE", Node);
        Sliceparts(other);
    }
}
