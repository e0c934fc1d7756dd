namespace Cleanroom.Quiz;

/// <summary>The sound cues of one quiz, with a singleton of its own.</summary>
public sealed class AudioManager4 : SoundCueManager<AudioManager4>
{
}
