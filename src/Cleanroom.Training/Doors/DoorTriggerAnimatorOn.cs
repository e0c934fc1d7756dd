using Cleanroom.Platform;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Doors;

/// <summary>The door's presence sensor: tells its door whether the player stands in front of it.</summary>
public sealed class DoorTriggerAnimatorOn : Behaviour
{
    public bool playerIsHere;

    protected override void Start() => playerIsHere = false;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        Log.Debug("Animator On", Node);
        playerIsHere = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        Log.Debug("Animator Off", Node);
        playerIsHere = false;
    }
}
