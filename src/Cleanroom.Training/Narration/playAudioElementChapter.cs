/*
 * Adds no members to AudioStepRecord; only the type itself is distinct.
 */
namespace Cleanroom.Narration;

[Serializable]
public sealed class playAudioElementChapter : AudioStepRecord
{
}
