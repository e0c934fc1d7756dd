/*
 * Supplies ScenarioChapter2's prepare calls; ScenarioChapter has its own separate type.
 */
namespace Cleanroom.Narration;

[Serializable]
public sealed class ActionPrepareOfScenarioChapter2 : ChapterPrepareList
{
}
