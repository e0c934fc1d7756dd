/*
 * Derives from SourcedAudioStepRecord, unlike playAudioElementHandWashingChapter, so the two are
 * not interchangeable.
 */
namespace Cleanroom.Narration;

[Serializable]
public sealed class playAudioElementHandWashingChapter2 : SourcedAudioStepRecord
{
}
