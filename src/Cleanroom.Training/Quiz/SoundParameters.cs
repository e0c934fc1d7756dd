namespace Cleanroom.Quiz;

/// <summary>Volume, pitch and loop set on a cue's source before each play.</summary>
[Serializable]
public sealed class SoundParameters
{
    /// <summary>0 to 1.</summary>
    public float Volume = 1;

    /// <summary>-3 to 3.</summary>
    public float Pitch = 1;

    public bool Loop;
}
