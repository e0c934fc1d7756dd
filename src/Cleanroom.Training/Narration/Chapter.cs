/*
 * Fixes the step type for ChapterController; keeps no play state, so MarkPlaying does nothing.
 */
namespace Cleanroom.Narration;

[Serializable]
public sealed class Chapter : ChapterRecord<playAudioElementChapter>
{
}
