namespace Cleanroom.Interactions;

/// <summary>A surface zone without sound: 3.5 s of wiping end the step 5 s later, when the zone's parent goes.</summary>
public sealed class DestroyCube5 : StayTimedWipe
{
    public DestroyCube5() : base(timer: 3.5f, withSound: false)
    {
    }

    protected override void Complete() => RemoveParentLater();
}
