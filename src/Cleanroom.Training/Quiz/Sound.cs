using Cleanroom.Platform.Audio;

namespace Cleanroom.Quiz;

/// <summary>One named cue of a sound-cue manager, with the audio source the manager made for it.</summary>
[Serializable]
public sealed class Sound
{
    public string name = "";

    public AudioClip? clip;

    public SoundParameters parameters = new();

    [NonSerialized] public AudioSource? Source;

    public string Name => name;

    public AudioClip? Clip => clip;

    public SoundParameters Parameters => parameters;

    public void Play()
    {
        if (Source == null) return;
        Source.clip = clip;
        Source.volume = parameters.Volume;
        Source.pitch = parameters.Pitch;
        Source.loop = parameters.Loop;
        Source.Play();
    }

    public void Stop() => Source?.Stop();
}
