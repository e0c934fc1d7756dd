using Cleanroom.Platform;
using Cleanroom.Platform.Animation;
using Cleanroom.Platform.Input;

namespace Cleanroom.Doors;

/// <summary>
/// A door that opens and closes by toggling its animator's bools "Start" and "Open". Card
/// readers toggle it; a controller button toggles it while the player stands in front of it.
/// </summary>
public sealed class DoorAnim : Behaviour
{
    private Animator? animator;

    /// <summary>True when the next toggle closes the door.</summary>
    public bool Door;

    public DoorTriggerAnimatorOn? doorTriggerAnimatorOn;

    private bool PlayerInFront => doorTriggerAnimatorOn != null && doorTriggerAnimatorOn.playerIsHere;

    protected override void Start()
    {
        Door = true;
        animator = GetComponent<Animator>();
        if (animator == null) Log.Warning($"DoorAnim on {Node.Path} has no Animator on its node: the door does not move", Node);
        // A closing toggle that writes nothing yet, so the first real toggle opens the door.
        OpenClose();
    }

    public void OpenClose()
    {
        if (Door)
        {
            Log.Info("DoorIsClose", Node);
            CloseDoor();
            Door = false;
        }
        else
        {
            Log.Info("DoorIsOpen", Node);
            OpenDoor();
            Door = true;
        }
    }

    /// <summary>Bound to a controller input action.</summary>
    public void Pressed(CallbackContext context)
    {
        if (context.performed && PlayerInFront) OpenClose();
    }

    public void PlayerIsHere()
    {
        if (PlayerInFront) OpenClose();
    }

    /// <summary>The first opening sets "Start" (the animator's way out of its idle state); later ones set "Open".</summary>
    public void OpenDoor()
    {
        if (animator == null) return;
        if (animator.GetBool("Start")) animator.SetBool("Open", true);
        else animator.SetBool("Start", true);
    }

    public void CloseDoor()
    {
        if (animator == null) return;
        if (animator.GetBool("Start")) animator.SetBool("Open", false);
    }
}
