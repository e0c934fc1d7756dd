namespace Cleanroom.Interactions;

/// <summary>A glove zone: 2 s of the cloth inside it enable the next zone's sphere collider.</summary>
public sealed class WashingGlovesScenario2 : NextZoneWipe
{
    public WashingGlovesScenario2() : base(timer: 2f, withSound: true, inTrigger: true)
    {
    }
}
