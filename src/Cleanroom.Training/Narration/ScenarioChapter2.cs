/*
 * Staged record for ScenarioController2, with its own step and prepare types.
 */
namespace Cleanroom.Narration;

[Serializable]
public sealed class ScenarioChapter2 : StagedChapterRecord<playAudioScenarioElementChapter2, ActionPrepareOfScenarioChapter2, ActionEndOfScenarioChapter2>
{
}
