using Cleanroom.Platform;
using Cleanroom.Platform.Audio;
using Raylib_cs;

namespace Cleanroom.Desktop;

/// <summary>
/// Raylib's audio device: each clip loaded once as a sound from its decoded samples, each voice an
/// alias of it, so one clip can sound on many sources at once.
/// </summary>
public sealed class RaylibSoundDevice : ISoundDevice
{
    private readonly Dictionary<AudioClip, Sound> sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Sound> voices = new();
    private int nextVoice;

    private RaylibSoundDevice()
    {
    }

    /// <summary>Opens the default sound device; null (and one warning) when there is none, and the trainer runs silently.</summary>
    public static RaylibSoundDevice? Open(Log log)
    {
        // raylib's and ALSA's own lines about a missing device are debug lines (see NativeMessages);
        // this warning is the one that shows.
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady()) return new RaylibSoundDevice();
        log.Warning("no sound device could be opened: running silently (timings are unchanged)");
        return null;
    }

    public unsafe bool Prepare(AudioClip clip)
    {
        if (sounds.ContainsKey(clip)) return true;
        var samples = clip.GetSamples();
        if (samples.Length == 0 || clip.channels <= 0 || clip.frequency <= 0) return false;
        Sound sound;
        fixed (float* data = samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)(samples.Length / clip.channels), // frames, in raylib 5.5
                SampleRate = (uint)clip.frequency,
                SampleSize = 32,
                Channels = (uint)clip.channels,
                Data = data,
            };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        if (!Raylib.IsSoundValid(sound)) return false;
        sounds[clip] = sound;
        return true;
    }

    public int OpenVoice(AudioClip clip)
    {
        var id = nextVoice++;
        voices[id] = Raylib.LoadSoundAlias(sounds[clip]);
        return id;
    }

    public void Play(int voice) => Raylib.PlaySound(voices[voice]);

    public void Stop(int voice) => Raylib.StopSound(voices[voice]);

    public void Pause(int voice) => Raylib.PauseSound(voices[voice]);

    public void Resume(int voice) => Raylib.ResumeSound(voices[voice]);

    public bool IsPlaying(int voice) => Raylib.IsSoundPlaying(voices[voice]);

    public void Mix(int voice, float volume, float pan, float pitch)
    {
        var sound = voices[voice];
        Raylib.SetSoundVolume(sound, volume);
        // raylib pans from 0 to 1 with 0.5 in the middle.
        Raylib.SetSoundPan(sound, Math.Clamp(0.5f + pan * 0.5f, 0, 1));
        Raylib.SetSoundPitch(sound, pitch);
    }

    public void CloseVoice(int voice)
    {
        if (voices.Remove(voice, out var sound)) Raylib.UnloadSoundAlias(sound);
    }

    public void Dispose()
    {
        foreach (var alias in voices.Values) Raylib.UnloadSoundAlias(alias);
        voices.Clear();
        foreach (var sound in sounds.Values) Raylib.UnloadSound(sound);
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
