/*
 * Same base and empty body as playAudioScenarioElementChapter, yet neither converts to the other.
 */
namespace Cleanroom.Narration;

[Serializable]
public sealed class playAudioScenarioElementChapter2 : SourcedAudioStepRecord
{
}
