namespace Cleanroom.Quiz;

/// <summary>The sound cues of one quiz, with a singleton of its own.</summary>
public sealed class AudioManager1 : SoundCueManager<AudioManager1>
{
}
