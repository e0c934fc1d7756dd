using Cleanroom.Narration;
using Cleanroom.Platform;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Doors;

/// <summary>Ends a narrated step when the player walks into the volume, once, and removes itself.</summary>
public sealed class TriggerNextAudio : Behaviour
{
    private ChapterController? chapterController;

    private bool fired;

    protected override void Start() => chapterController = Partner.Find<ChapterController>(this, nameof(chapterController));

    protected override void OnTriggerEnter(Collider other)
    {
        if (fired || other.Node.Tag != "Player") return;
        fired = true;
        Log.Info("TriggerHere", Node);
        // The sequencer runs its delay on itself, so removing this trigger does not cancel the step.
        chapterController?.NextAudio();
        Destroy(Node);
    }
}
