/*
 * ChangeChapter fires these calls 2 s after the previous chapter's end calls.
 */
namespace Cleanroom.Narration;

[Serializable]
public sealed class ActionPrepareOfDoorWashingChapter : ChapterPrepareList
{
}
