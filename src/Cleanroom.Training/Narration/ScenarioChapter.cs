/*
 * Staged record that ScenarioController plays; its end list type is ActionEndOfScenarioChapter2.
 */
namespace Cleanroom.Narration;

[Serializable]
public sealed class ScenarioChapter : StagedChapterRecord<playAudioScenarioElementChapter, ActionPrepareOfScenarioChapter, ActionEndOfScenarioChapter2>
{
}
