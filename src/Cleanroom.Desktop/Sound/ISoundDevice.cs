using Cleanroom.Platform.Audio;

namespace Cleanroom.Desktop;

/// <summary>
/// The few things the sound back end asks of a sound device: clips made playable, and voices (one
/// playing copy of a clip each) started, stopped, paused and mixed. Raylib's device is one; tests use
/// a recording one.
/// </summary>
public interface ISoundDevice : IDisposable
{
    /// <summary>Makes a clip playable; false when it has no samples the device can take.</summary>
    bool Prepare(AudioClip clip);

    /// <summary>A new voice for a prepared clip.</summary>
    int OpenVoice(AudioClip clip);

    void Play(int voice);

    void Stop(int voice);

    void Pause(int voice);

    void Resume(int voice);

    bool IsPlaying(int voice);

    /// <summary>Volume 0..1, pan −1 (left) .. 1 (right), pitch above 0.</summary>
    void Mix(int voice, float volume, float pan, float pitch);

    void CloseVoice(int voice);
}
