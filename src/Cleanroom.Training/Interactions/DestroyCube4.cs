using Cleanroom.Platform;

namespace Cleanroom.Interactions;

/// <summary>A door zone in a chain: 2.7 s of wiping switch the next zone on and the first one off.</summary>
public sealed class DestroyCube4 : NextZoneWipe
{
    public SceneNode? FirstCollider;

    public DestroyCube4() : base(timer: 2.7f, withSound: true)
    {
    }

    protected override void Complete()
    {
        LastCollider?.SetActive(true);
        FirstCollider?.SetActive(false);
    }
}
