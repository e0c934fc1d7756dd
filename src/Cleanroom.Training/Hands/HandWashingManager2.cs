namespace Cleanroom.Hands;

/// <summary>The second hand-washing scene's manager: no placement is looked up, and a copy goes at once.</summary>
public sealed class HandWashingManager2 : HandWashingManagerBase
{
    protected override bool UsesPlacement => false;

    public void DestroyHandWashing() => DestroyNow();
}
