using Cleanroom.Platform.Audio;

namespace Cleanroom.Platform.Tests.Content;

/// <summary>A nested record holding an event list and an asset, like an audio step of the narration.</summary>
[Serializable]
public sealed class Step
{
    public string title = "";
    public AudioClip? clip;
    public EventList onStart = new();
    public EventList onEnd = new();
}
