/*
 * Passes the player's entry and exit on to both leaves, which drive their own animators, and keeps
 * the player's presence in a flag.
 */
using Cleanroom.Platform;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Doors;

/// <summary>A double door whose two leaves open while the player is inside the volume.</summary>
public sealed class RayTrigger : Behaviour
{
    private bool playerIsHere;

    public rayAnim? rayAnim;

    public rayAnim? rayAnim2;

    public bool PlayerIsHere => playerIsHere;

    protected override void Start() => playerIsHere = false;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        Log.Info("Player In", Node);
        playerIsHere = true;
        // An unassigned leaf is skipped and the other still opens.
        rayAnim?.OpenDoor();
        rayAnim2?.OpenDoor();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        Log.Info("Player Out", Node);
        playerIsHere = false;
        // Clears only "Open" on a leaf; "Idle" stays set, so the next entry sets "Open".
        rayAnim?.CloseDoor();
        rayAnim2?.CloseDoor();
    }
}
