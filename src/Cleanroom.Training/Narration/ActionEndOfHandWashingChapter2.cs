/*
 * NextChapter fires these calls before the following hand-washing chapter's prepare calls.
 */
namespace Cleanroom.Narration;

[Serializable]
public sealed class ActionEndOfHandWashingChapter2 : ChapterEndList
{
}
