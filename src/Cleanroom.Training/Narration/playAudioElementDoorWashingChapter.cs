/*
 * Takes all its state and behaviour from SourcedAudioStepRecord, adding none.
 */
namespace Cleanroom.Narration;

[Serializable]
public sealed class playAudioElementDoorWashingChapter : SourcedAudioStepRecord
{
}
