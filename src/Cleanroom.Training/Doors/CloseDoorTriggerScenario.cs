namespace Cleanroom.Doors;

/// <summary>Ends the door-closing step and sets the washed door exactly closed first.</summary>
public sealed class CloseDoorTriggerScenario : CloseDoorTriggerBase
{
    protected override void PlaceDoor() => SnapDoorClosed();
}
