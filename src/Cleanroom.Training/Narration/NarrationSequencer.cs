using Cleanroom.Platform;
using Cleanroom.Platform.Audio;

namespace Cleanroom.Narration;

/// <summary>What every chapter sequencer shows whatever its records: where the narration stands.</summary>
public abstract class NarrationSequencer : Behaviour
{
    /// <summary>0-based position of the current chapter; its authored value is the chapter that plays first.</summary>
    public int indexChapter;

    /// <summary>0-based position of the current step; may stand at -1 or past the last step.</summary>
    public int indexAudioInsideChapter;

    /// <summary>How many chapters the narration has.</summary>
    public abstract int ChapterCount { get; }

    /// <summary>How many steps the chapter at <see cref="indexChapter"/> has; 0 outside the list.</summary>
    public abstract int StepCount { get; }

    /// <summary>The label of the step at the current positions; empty when there is none.</summary>
    public abstract string StepName { get; }

    /// <summary>The node the current step is about, when its record names one (for guidance only).</summary>
    public abstract SceneNode? StepFocus { get; }

    /// <summary>The clip of the current step, if it has one.</summary>
    public abstract AudioClip? StepClip { get; }
}
