namespace Cleanroom.Narration;

/// <summary>A scenario scene's sequencer, advanced by the cloth spray detector.</summary>
public sealed class ScenarioController : ScenarioSequencer<ScenarioChapter, playAudioScenarioElementChapter>
{
    /// <summary>A flag raised before any chapter is active is kept until one is.</summary>
    protected override bool EndWaitsForChapter => true;
}
