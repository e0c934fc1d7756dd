using Cleanroom.Platform;

namespace Cleanroom.Narration;

/// <summary>What every chapter sequencer shows whatever its records: where the narration stands.</summary>
public abstract class NarrationSequencer : Behaviour
{
    /// <summary>0-based position of the current chapter; its authored value is the chapter that plays first.</summary>
    public int indexChapter;

    /// <summary>0-based position of the current step; may stand at -1 or past the last step.</summary>
    public int indexAudioInsideChapter;
}
