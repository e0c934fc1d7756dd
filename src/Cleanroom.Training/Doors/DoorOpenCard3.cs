namespace Cleanroom.Doors;

/// <summary>A reader that only opens its door: it never touches the narration.</summary>
public sealed class DoorOpenCard3 : FixedTimeCardReader
{
    protected override void CardPresented() => OpenDoor();
}
