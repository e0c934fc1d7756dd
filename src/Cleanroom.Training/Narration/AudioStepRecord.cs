using Cleanroom.Platform;
using Cleanroom.Platform.Audio;

namespace Cleanroom.Narration;

/// <summary>
/// One audio step of a chapter: its start calls, its end calls and its narration clip.
/// Every sequencer's step record derives from this one.
/// </summary>
[Serializable]
public abstract class AudioStepRecord
{
    /// <summary>Label for authors.</summary>
    public string nameAudio = "";

    /// <summary>Fired when the step begins, before its sound starts.</summary>
    public EventList PlayActionAudio = new();

    /// <summary>Fired when the step's sound has stopped.</summary>
    public EventList EndActionAudio = new();

    /// <summary>May be empty: the step then ends on the frame after it begins.</summary>
    public AudioClip? audioClip;

    /// <summary>
    /// What the step is about (the key card, the reader), for a guide that points the trainee to
    /// it; the narration itself never reads it.
    /// </summary>
    public SceneNode? focus;

    /// <summary>The clip the sequencer puts on its audio source for this step.</summary>
    public virtual AudioClip? ClipToPlay => audioClip;
}
