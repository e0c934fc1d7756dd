using Cleanroom.Platform;

namespace Cleanroom.Interactions;

/// <summary>A surface zone: 3.5 s of wiping (editable) end the step 5 s later, when the zone's parent goes.</summary>
public sealed class DestroyCube3 : StayTimedWipe
{
    // The one member whose time content may set.
    [Authored] private float _timer = 3.5f;

    public DestroyCube3() : base(timer: 3.5f, withSound: false)
    {
    }

    protected override float RequiredTime => _timer;

    protected override void Complete() => RemoveParentLater();
}
