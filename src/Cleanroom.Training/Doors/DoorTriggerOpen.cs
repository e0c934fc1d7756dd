using Cleanroom.Platform;
using Cleanroom.Platform.Animation;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Doors;

/// <summary>A door that plays its open state as the player walks in and its close state as the player walks out.</summary>
public sealed class DoorTriggerOpen : Behaviour
{
    [Authored] private Animator? myDoor;

    [Authored] private bool openTrigger;

    [Authored] private bool closeTrigger;

    [Authored] private string doorOpen = "DoorOpenAnimation";

    [Authored] private string doorClose = "DoorCloseAnimation";

    private bool warned;

    /// <summary>For code that builds the door: the animator and which ways it reacts.</summary>
    public void Configure(Animator? door, bool open, bool close)
    {
        myDoor = door;
        openTrigger = open;
        closeTrigger = close;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        Log.Info("Trigger", Node);
        if (openTrigger) PlayState(doorOpen);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Player") && closeTrigger) PlayState(doorClose);
    }

    private void PlayState(string state)
    {
        if (myDoor == null)
        {
            if (!warned) Narration.Partner.Missing(this, nameof(myDoor));
            warned = true;
            return;
        }
        myDoor.Play(state, 0, 0f);
    }
}
