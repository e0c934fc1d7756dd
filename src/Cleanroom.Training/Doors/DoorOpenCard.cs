using Cleanroom.Narration;

namespace Cleanroom.Doors;

/// <summary>The gowning-room reader: its first accepted card also completes the narrated step that asks for it.</summary>
public sealed class DoorOpenCard : FixedTimeCardReader
{
    private ChapterController? chapterController;

    protected override void Start() => chapterController = FindFirst<ChapterController>();

    protected override void CardPresented()
    {
        if (!isTriggered)
        {
            Log.Info("CardTrigger", Node);
            chapterController?.NextAudio();
        }
        OpenDoor();
    }
}
