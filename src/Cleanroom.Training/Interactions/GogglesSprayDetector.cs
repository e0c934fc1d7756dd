using System.Collections;
using Cleanroom.Narration;
using Cleanroom.Platform;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Interactions;

/// <summary>
/// The goggles: a spray hit shows their hologram step. The wiping hologram ("ClothHolo2") meeting
/// them ends that step: the hologram goes after 4.5 s, the detector after 4.6 s, and the narration
/// moves on 4.4 s after the meeting (the sequencer's own delay then still runs). The meeting counts
/// once, as the detector is on its way out.
/// </summary>
public abstract class GogglesSprayDetector : SprayDetector<ChapterController>
{
    private const string HologramTag = "ClothHolo2";

    private bool hologramMet;

    protected override string DetectedText => "Spray detectd, enable Hologram";

    protected override void Advance() => chapterController?.NextAudio();

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.node;
        if (other.Tag != HologramTag || hologramMet || chapterController == null) return;
        hologramMet = true;
        Destroy(other, 4.5f);
        Destroy(Node, 4.6f);
        StartRoutine(AdvanceLater());
    }

    private IEnumerator AdvanceLater()
    {
        yield return new WaitForSeconds(4.4f);
        chapterController?.NextAudio();
    }
}
