using System.Numerics;
using Cleanroom.Platform;
using Cleanroom.Platform.Audio;

namespace Cleanroom.Desktop;

/// <summary>
/// Makes the engine's sources heard on a sound device. The engine's clock decides what plays; here
/// each source gets a voice for its main clip and one per one-shot, mixed every frame with the
/// gain, pan and pitch the engine worked out (distance to the listener included). A pitch of 0
/// (the game paused) pauses the voices; a looping clip that reaches its end starts again.
/// </summary>
public sealed class DeviceAudioBackend : IAudioBackend, IDisposable
{
    private sealed class Voices
    {
        public int Main = -1;
        public bool Paused;
        public readonly List<(int Voice, float Volume)> OneShots = new();
    }

    private readonly ISoundDevice device;
    private readonly Log log;
    private readonly Dictionary<AudioSource, Voices> sources = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<AudioClip> unplayable = new(ReferenceEqualityComparer.Instance);

    public DeviceAudioBackend(ISoundDevice device, Log log)
    {
        this.device = device;
        this.log = log;
    }

    /// <summary>A gain per source on top of the engine's mix (the trainee's volumes); unset, the mix is heard as it is.</summary>
    public Func<AudioSource, float>? GainOf { get; set; }

    /// <summary>Voices open now, main and one-shot.</summary>
    public int OpenVoices => sources.Values.Sum(v => (v.Main >= 0 ? 1 : 0) + v.OneShots.Count);

    public void Play(AudioSource source, AudioClip clip)
    {
        var voices = VoicesOf(source);
        CloseMain(voices);
        if (!Ready(clip)) return;
        voices.Main = device.OpenVoice(clip);
        device.Play(voices.Main);
    }

    public void Stop(AudioSource source)
    {
        if (sources.TryGetValue(source, out var voices)) CloseMain(voices);
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume)
    {
        if (!Ready(clip)) return;
        var voice = device.OpenVoice(clip);
        VoicesOf(source).OneShots.Add((voice, Math.Clamp(volume, 0, 1)));
        device.Play(voice);
    }

    public void Update(AudioSource source, in AudioMix mix)
    {
        if (!sources.TryGetValue(source, out var voices)) return;
        var paused = mix.Pitch <= 0;
        var level = Math.Clamp(GainOf?.Invoke(source) ?? 1, 0, 1);
        if (voices.Main >= 0)
        {
            if (!paused && !voices.Paused && mix.Loop && !device.IsPlaying(voices.Main)) device.Play(voices.Main);
            device.Mix(voices.Main, mix.Gain * level, mix.Pan, paused ? 1 : mix.Pitch);
        }
        for (var i = voices.OneShots.Count - 1; i >= 0; i--)
        {
            var (voice, volume) = voices.OneShots[i];
            if (!voices.Paused && !device.IsPlaying(voice))
            {
                device.CloseVoice(voice);
                voices.OneShots.RemoveAt(i);
                continue;
            }
            // A one-shot's volume was given with the source's volume in it; the mix brings distance and mute.
            var gain = source.volume > 0 ? mix.Gain / source.volume * volume : 0;
            device.Mix(voice, Math.Clamp(gain * level, 0, 1), mix.Pan, paused ? 1 : mix.Pitch);
        }
        if (paused != voices.Paused)
        {
            voices.Paused = paused;
            foreach (var voice in AllVoices(voices))
                if (paused) device.Pause(voice);
                else device.Resume(voice);
        }
    }

    public void SetListener(Vector3 position, Quaternion rotation)
    {
        // The engine's mix already holds each source's distance and side as seen from the listener.
    }

    public void Release(AudioSource source)
    {
        if (!sources.Remove(source, out var voices)) return;
        CloseMain(voices);
        foreach (var (voice, _) in voices.OneShots)
        {
            device.Stop(voice);
            device.CloseVoice(voice);
        }
        voices.OneShots.Clear();
    }

    private bool Ready(AudioClip clip)
    {
        if (unplayable.Contains(clip)) return false;
        var ok = device.Prepare(clip);
        if (clip.DecodeError != null)
        {
            log.Error(clip.DecodeError);
            ok = false;
        }
        if (!ok) unplayable.Add(clip);
        return ok;
    }

    private Voices VoicesOf(AudioSource source)
    {
        if (!sources.TryGetValue(source, out var voices)) sources[source] = voices = new Voices();
        return voices;
    }

    private void CloseMain(Voices voices)
    {
        if (voices.Main < 0) return;
        device.Stop(voices.Main);
        device.CloseVoice(voices.Main);
        voices.Main = -1;
    }

    private static IEnumerable<int> AllVoices(Voices voices)
    {
        if (voices.Main >= 0) yield return voices.Main;
        foreach (var (voice, _) in voices.OneShots) yield return voice;
    }

    public void Dispose()
    {
        foreach (var source in sources.Keys.ToArray()) Release(source);
        device.Dispose();
    }
}
