/*
 * Supplies ScenarioChapter's prepare calls, which it exposes through PrepareCalls.
 */
namespace Cleanroom.Narration;

[Serializable]
public sealed class ActionPrepareOfScenarioChapter : ChapterPrepareList
{
}
