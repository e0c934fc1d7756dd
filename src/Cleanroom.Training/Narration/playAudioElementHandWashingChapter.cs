/*
 * An AudioStepRecord under its own type name, with nothing added.
 */
namespace Cleanroom.Narration;

/// <summary>
/// Serializable is not inherited, so each derived record must declare it itself.
/// </summary>
[Serializable]
public sealed class playAudioElementHandWashingChapter : AudioStepRecord
{
}
