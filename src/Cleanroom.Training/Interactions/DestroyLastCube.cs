namespace Cleanroom.Interactions;

/// <summary>The last zone of a door: 3 s of wiping remove the zone's parent and end the narrated step.</summary>
public sealed class DestroyLastCube : StayTimedWipe
{
    public DestroyLastCube() : base(timer: 3f, withSound: true)
    {
    }

    protected override void Complete() => RemoveParentAndAdvance();
}
