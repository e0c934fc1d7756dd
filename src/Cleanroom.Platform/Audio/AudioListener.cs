namespace Cleanroom.Platform.Audio;

/// <summary>Where the trainee hears from, normally on the main camera. The first active one counts.</summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>Scales every sound; 0 silences all.</summary>
    public float volume = 1f;
}
