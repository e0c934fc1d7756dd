namespace Cleanroom.Interactions;

/// <summary>The last zone of a door: 3 s of wiping remove the zone's parent and end the narrated step.</summary>
public sealed class DestroyLastCubeScenario2 : StayTimedWipe
{
    public DestroyLastCubeScenario2() : base(timer: 3f, withSound: true)
    {
    }

    protected override void Complete() => RemoveParentAndAdvance();
}
