using Cleanroom.Narration;

namespace Cleanroom.Interactions;

/// <summary>The cloth detector of the second scenario scene, narrated by the chapter sequencer.</summary>
public sealed class ClothSprayDetectScenario2 : ClothSprayDetector<ChapterController>
{
    protected override void Advance() => chapterController?.NextAudio();
}
