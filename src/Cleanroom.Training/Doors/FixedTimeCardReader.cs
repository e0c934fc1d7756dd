using Cleanroom.Platform;
using Cleanroom.Platform.Audio;

namespace Cleanroom.Doors;

/// <summary>The reader whose times are fixed: collider off for 4 s, re-lock after 3 s, door sound after 1 s.</summary>
public abstract class FixedTimeCardReader : CardReader
{
    public SceneNode? UIMonitor;

    public SceneNode? RedLight;

    public DoorAnim? GowningDoorRoom;

    public AudioSource? AudioPlay;

    public AudioSource? AudioPlay2;

    /// <summary>Set at every check and never cleared.</summary>
    protected bool isTriggered;

    private readonly float colliderDisableTime = 4f;

    protected override SceneNode? Display => UIMonitor;

    protected override SceneNode? LockLight => RedLight;

    protected override DoorAnim? MovedDoor => GowningDoorRoom;

    protected override AudioSource? CheckSound => AudioPlay;

    protected override AudioSource? DoorSound => AudioPlay2;

    protected override float ColliderOffTime => colliderDisableTime;

    protected override void MarkChecked() => isTriggered = true;
}
