/*
 * A sealed, memberless SourcedAudioStepRecord; changes to that base reach it directly.
 */
namespace Cleanroom.Narration;

[Serializable]
public sealed class playAudioScenarioElementChapter : SourcedAudioStepRecord
{
}
