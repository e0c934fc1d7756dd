/*
 * Gives the inherited end-of-chapter call list a concrete, serializable type.
 */
namespace Cleanroom.Narration;

[Serializable]
public sealed class ActionEndOfScenarioChapter : ChapterEndList
{
}
