using Cleanroom.Narration;

namespace Cleanroom.Interactions;

/// <summary>The cloth detector of the staged scenario scenes.</summary>
public sealed class ClothSprayDetectScenario : ClothSprayDetector<ScenarioController>
{
    protected override void Advance() => chapterController?.NextAudio();
}
