using Cleanroom.Narration;
using Cleanroom.Platform;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Interactions;

/// <summary>
/// Where the boots go: boots arriving move the narration on. It does so once each time it is
/// armed (enabled, or <see cref="Arm"/>), so that a boot bumping in and out does not skip steps.
/// </summary>
public sealed class BootsDetect : Behaviour
{
    private ChapterController? chapterController;

    private bool armed;

    public bool Armed => armed;

    protected override void OnEnable() => armed = true;

    protected override void Start() => chapterController = FindFirst<ChapterController>();

    public void Arm() => armed = true;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Boots") || !armed) return;
        armed = false;
        chapterController?.NextAudio();
    }
}
