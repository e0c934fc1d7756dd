using System.Numerics;
using Cleanroom.Narration;
using Cleanroom.Platform;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Doors;

/// <summary>
/// Ends the step that asks the trainee to close the door once the washed door ("WashDoor") swings
/// into the volume, then takes itself out, so the door arriving twice ends one step only.
/// </summary>
public abstract class CloseDoorTriggerBase : Behaviour
{
    private ChapterController? chapterController;

    [Authored] protected Vector3 DoorPos;

    [Authored] protected Vector3 DoorRot;

    [Authored] protected SceneNode? WashingDoor;

    private bool fired;

    public bool Fired => fired;

    /// <summary>For code that builds the scene: the washed door and its closed pose.</summary>
    public void Configure(SceneNode? door, Vector3 position, Vector3 eulerDegrees)
    {
        WashingDoor = door;
        DoorPos = position;
        DoorRot = eulerDegrees;
    }

    protected override void Start() => chapterController = Partner.Find<ChapterController>(this, nameof(chapterController));

    protected override void OnTriggerEnter(Collider other)
    {
        if (fired || other.Node.Tag != "WashDoor") return;
        fired = true;
        Log.Info("DorrHere", Node);
        PlaceDoor();
        chapterController?.NextAudio();
        Node.SetActive(false);
    }

    protected virtual void PlaceDoor() { }

    /// <summary>Sets the washed door exactly closed.</summary>
    protected void SnapDoorClosed()
    {
        if (WashingDoor == null || !WashingDoor.IsAlive) return;
        WashingDoor.Position = DoorPos;
        WashingDoor.EulerAngles = DoorRot;
    }
}
