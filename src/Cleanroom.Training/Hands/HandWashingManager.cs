namespace Cleanroom.Hands;

/// <summary>The hand-washing scene's manager: ending a pose marks its placement done and removes the copy 1.5 s later.</summary>
public sealed class HandWashingManager : HandWashingManagerBase
{
    protected override bool UsesPlacement => true;

    public void DestroyHandWashing() => EndPlacementAndDestroyLater();
}
