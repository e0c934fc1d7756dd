using Cleanroom.Narration;
using Cleanroom.Platform;
using Cleanroom.Platform.Audio;

namespace Cleanroom.Doors;

/// <summary>
/// A reader with editable times that ignores cards while it is unlocked and advances the
/// narration at every accepted card. It reports a missing sequencer or door at start and goes
/// on without them.
/// </summary>
public sealed class DoorOpenCard2 : CardReader
{
    public SceneNode? uiMonitor;

    public SceneNode? redLight;

    public DoorAnim? gowningDoorRoom;

    public AudioSource? audioPlay;

    public AudioSource? audioPlay2;

    public float colliderDisableTime = 4f;

    public float DoorLockTime = 3f;

    public float AudioEffectDelay = 1f;

    /// <summary>True from a check until the reader has locked again.</summary>
    private bool isOpen;

    private ChapterController? chapterController;

    protected override SceneNode? Display => uiMonitor;

    protected override SceneNode? LockLight => redLight;

    protected override DoorAnim? MovedDoor => gowningDoorRoom;

    protected override AudioSource? CheckSound => audioPlay;

    protected override AudioSource? DoorSound => audioPlay2;

    protected override float ColliderOffTime => colliderDisableTime;

    protected override float LockTime => DoorLockTime;

    protected override float DoorSoundDelay => AudioEffectDelay;

    protected override string CheckedMessage => "Card is checked";

    protected override void Start()
    {
        chapterController = FindFirst<ChapterController>();
        if (chapterController == null) Log.Error("ChapterController not found.", Node);
        if (gowningDoorRoom == null) Log.Error("DoorAnim component not found.", Node);
    }

    protected override void CardPresented()
    {
        if (isOpen) return;
        chapterController?.NextAudio();
        OpenDoor();
    }

    protected override void MarkChecked() => isOpen = true;

    protected override void Relocked() => isOpen = false;
}
