using Cleanroom.Platform.Audio;

namespace Cleanroom.Desktop.Tests;

/// <summary>A sound device that keeps its voices in memory; a test ends a voice as the device would at the clip's end.</summary>
public sealed class RecordingSoundDevice : ISoundDevice
{
    public sealed class Voice
    {
        public required AudioClip Clip;
        public bool Playing;
        public bool Paused;
        public int Plays;
        public float Volume = 1, Pan, Pitch = 1;
    }

    public readonly Dictionary<int, Voice> Voices = new();
    private int next;

    public IEnumerable<Voice> Sounding => Voices.Values.Where(v => v.Playing && !v.Paused);

    public bool Prepare(AudioClip clip) => clip.GetSamples().Length > 0;

    public int OpenVoice(AudioClip clip)
    {
        Voices[next] = new Voice { Clip = clip };
        return next++;
    }

    public void Play(int voice)
    {
        Voices[voice].Playing = true;
        Voices[voice].Plays++;
    }

    public void Stop(int voice) => Voices[voice].Playing = false;

    public void Pause(int voice) => Voices[voice].Paused = true;

    public void Resume(int voice) => Voices[voice].Paused = false;

    public bool IsPlaying(int voice) => Voices[voice].Playing && !Voices[voice].Paused;

    public void Mix(int voice, float volume, float pan, float pitch) => (Voices[voice].Volume, Voices[voice].Pan, Voices[voice].Pitch) = (volume, pan, pitch);

    public void CloseVoice(int voice) => Voices.Remove(voice);

    /// <summary>The device reached the end of every voice of the clip.</summary>
    public void Finish(AudioClip clip)
    {
        foreach (var v in Voices.Values)
            if (v.Clip == clip) v.Playing = false;
    }

    public void Dispose()
    {
    }
}
