namespace Cleanroom.Doors;

/// <summary>Ends the door-closing step and leaves the door where it is.</summary>
public sealed class CloseDoorTrigger : CloseDoorTriggerBase
{
}
