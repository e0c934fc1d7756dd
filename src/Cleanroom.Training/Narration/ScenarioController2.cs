namespace Cleanroom.Narration;

/// <summary>The second scenario scenes' sequencer.</summary>
public sealed class ScenarioController2 : ScenarioSequencer<ScenarioChapter2, playAudioScenarioElementChapter2>
{
}
