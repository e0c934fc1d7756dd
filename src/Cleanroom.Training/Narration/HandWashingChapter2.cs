/*
 * Staged chapter for HandWashingAudio2; PlayerChapter sets its state to Play.
 */
namespace Cleanroom.Narration;

[Serializable]
public sealed class HandWashingChapter2 : StagedChapterRecord<playAudioElementHandWashingChapter2, ActionPrepareOfHandWashingChapter2, ActionEndOfHandWashingChapter2>
{
}
