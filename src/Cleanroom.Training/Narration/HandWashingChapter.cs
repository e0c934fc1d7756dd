/*
 * Plain chapter without prepare or end calls; HandWashingAudio's PlayChapter(1) starts entry 0.
 */
namespace Cleanroom.Narration;

[Serializable]
public sealed class HandWashingChapter : ChapterRecord<playAudioElementHandWashingChapter>
{
}
