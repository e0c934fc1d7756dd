using Cleanroom.Narration;
using Cleanroom.Platform;
using Cleanroom.Platform.Audio;

namespace Cleanroom.Desktop;

/// <summary>
/// The trainee's volumes as heard on the sound device: the master volume on every voice, and the
/// narration volume on top for the narrator (the sequencer's own source, on which its steps and
/// warnings play, and the line H replays). Read every frame, so a change in the settings is heard at once.
/// </summary>
public sealed class SoundLevels
{
    private readonly Engine engine;
    private readonly DesktopMode mode;

    public SoundLevels(Engine engine, DesktopMode mode)
    {
        this.engine = engine;
        this.mode = mode;
    }

    public float GainOf(AudioSource source)
    {
        var settings = mode.Settings;
        var narrator = source == mode.Replaying || source == engine.FindFirst<NarrationSequencer>()?.GetComponent<AudioSource>();
        return settings.MasterVolume * (narrator ? settings.NarrationVolume : 1);
    }
}
