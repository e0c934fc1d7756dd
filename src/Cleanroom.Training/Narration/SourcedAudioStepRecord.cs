using Cleanroom.Platform.Audio;

namespace Cleanroom.Narration;

/// <summary>
/// A step that may borrow the clip of an audio source elsewhere in the scene. The clip still
/// plays through the sequencer's own audio source, so the end-of-clip check sees it.
/// </summary>
[Serializable]
public abstract class SourcedAudioStepRecord : AudioStepRecord
{
    public AudioSource? audioSource;

    public override AudioClip? ClipToPlay => audioSource != null && audioSource.IsAlive ? audioSource.clip : audioClip;
}
