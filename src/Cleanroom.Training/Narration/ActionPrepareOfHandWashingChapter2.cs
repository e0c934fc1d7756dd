/*
 * Fired without a wait on entry, since HandWashingAudio2 sets ChapterChangeWait to 0.
 */
namespace Cleanroom.Narration;

[Serializable]
public sealed class ActionPrepareOfHandWashingChapter2 : ChapterPrepareList
{
}
