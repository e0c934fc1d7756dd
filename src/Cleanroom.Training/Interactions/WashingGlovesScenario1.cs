namespace Cleanroom.Interactions;

/// <summary>A glove zone: 2 s of the cloth inside it enable the next zone's sphere collider.</summary>
public sealed class WashingGlovesScenario1 : NextZoneWipe
{
    public WashingGlovesScenario1() : base(timer: 2f, withSound: true, inTrigger: true)
    {
    }
}
