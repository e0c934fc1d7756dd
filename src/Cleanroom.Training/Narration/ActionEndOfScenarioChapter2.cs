/*
 * End-call list shared by ScenarioChapter and ScenarioChapter2, so changes reach both.
 */
namespace Cleanroom.Narration;

[Serializable]
public sealed class ActionEndOfScenarioChapter2 : ChapterEndList
{
}
