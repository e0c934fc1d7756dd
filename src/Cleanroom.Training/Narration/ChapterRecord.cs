namespace Cleanroom.Narration;

/// <summary>A chapter: a label and its audio steps in playing order.</summary>
[Serializable]
public abstract class ChapterRecord<TStep> where TStep : AudioStepRecord
{
    /// <summary>Label for authors.</summary>
    public string ChapterName = "";

    public List<TStep> listAudioClip = new();

    /// <summary>The step at a position, or none outside the list.</summary>
    public TStep? StepAt(int index) =>
        listAudioClip != null && index >= 0 && index < listAudioClip.Count ? listAudioClip[index] : null;

    public int StepCount => listAudioClip?.Count ?? 0;

    /// <summary>Called when one of the chapter's steps starts through the sequencer.</summary>
    internal virtual void MarkPlaying() { }
}
