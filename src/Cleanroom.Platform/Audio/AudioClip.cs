namespace Cleanroom.Platform.Audio;

/// <summary>A sound: its length in seconds, and its samples once decoded for playback.</summary>
public sealed class AudioClip : Asset
{
    public AudioClip() { }

    public AudioClip(string name, float length)
    {
        Name = name;
        this.length = length;
    }

#pragma warning disable IDE1006
    /// <summary>Seconds; 0 for an empty clip.</summary>
    public float length { get; set; }
#pragma warning restore IDE1006

    public override string ToString() => $"AudioClip {Name} ({length:0.###} s)";
}
