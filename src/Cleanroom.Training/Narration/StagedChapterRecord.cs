using Cleanroom.Platform;

namespace Cleanroom.Narration;

/// <summary>
/// A chapter with a prepare list, fired on entering it, and an end-of-chapter list, fired on
/// leaving it; its state records whether any of its steps has started.
/// </summary>
[Serializable]
public abstract class StagedChapterRecord<TStep, TPrepare, TEnd> : ChapterRecord<TStep>, IStagedChapter
    where TStep : AudioStepRecord
    where TPrepare : ChapterPrepareList, new()
    where TEnd : ChapterEndList, new()
{
    public enum stateChapter
    {
        Begin = 0,
        Play = 1,
        End = 2,
    }

    public stateChapter state = stateChapter.Begin;

    public TPrepare actionPrepareOfChapter = new();

    public TEnd actionEndOfChapter = new();

    public EventList? PrepareCalls => actionPrepareOfChapter?.actionPrepareChapter;

    public EventList? EndOfChapterCalls => actionEndOfChapter?.actionEndOfChapter;

    internal override void MarkPlaying() => state = stateChapter.Play;
}
