using Cleanroom.Platform;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Interactions;

/// <summary>
/// A zone that does not end the step but switches on the next zone of the chain, named in
/// <see cref="LastCollider"/>; by default it enables that zone's sphere-shaped collider. A cloth
/// that stays on without counting switches the next zone off again.
/// </summary>
public abstract class NextZoneWipe : StayTimedWipe
{
    public SceneNode? LastCollider;

    protected NextZoneWipe(float timer, bool withSound, bool inTrigger = false) : base(timer, withSound, inTrigger)
    {
    }

    protected override void Complete()
    {
        var sphere = LastCollider?.GetComponent<SphereCollider>();
        if (sphere != null) sphere.enabled = true;
    }

    protected override void NotCounting() => LastCollider?.SetActive(false);
}
