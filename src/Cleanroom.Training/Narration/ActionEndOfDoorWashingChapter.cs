/*
 * Holds the calls NextChapter fires on leaving a door-washing chapter.
 */
namespace Cleanroom.Narration;

[Serializable]
public sealed class ActionEndOfDoorWashingChapter : ChapterEndList
{
}
