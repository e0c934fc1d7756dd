using System.Numerics;

namespace Cleanroom.Platform.Audio;

/// <summary>
/// The sound device, filled in by the desktop program; headless there is none. The engine's game
/// clock decides what is playing; the back end only makes it heard.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Starts the source's main clip from the start; a clip already sounding on the source restarts.</summary>
    void Play(AudioSource source, AudioClip clip);

    /// <summary>Silences the source's main clip; its one-shots play out.</summary>
    void Stop(AudioSource source);

    /// <summary>Plays a clip once on top of whatever the source plays, at the given volume.</summary>
    void PlayOneShot(AudioSource source, AudioClip clip, float volume);

    /// <summary>Once a frame for each sounding source: its gain, pan, pitch and position now.</summary>
    void Update(AudioSource source, in AudioMix mix);

    /// <summary>The listener's pose this frame, for back ends that place sounds themselves.</summary>
    void SetListener(Vector3 position, Quaternion rotation);

    /// <summary>The source is gone (destroyed, disabled or its scene unloaded): free what it holds.</summary>
    void Release(AudioSource source);
}
