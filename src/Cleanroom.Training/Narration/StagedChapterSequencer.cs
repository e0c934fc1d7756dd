using System.Collections;
using Cleanroom.Platform;
using Cleanroom.Platform.Audio;

namespace Cleanroom.Narration;

/// <summary>
/// The staged sequencers: steps advance only inside a chapter, and a chapter is left only
/// through <see cref="NextChapter"/>, which fires the finished chapter's end-of-chapter list,
/// then the next chapter's prepare list, and waits <see cref="fadeTime"/> before its first step.
/// Only playing a step raises the end-of-clip flag, so clips that other components play on the
/// source never end the current step.
/// </summary>
public abstract class StagedChapterSequencer<TChapter, TStep> : ChapterSequencer<TChapter, TStep>
    where TChapter : ChapterRecord<TStep>, IStagedChapter
    where TStep : AudioStepRecord
{
    /// <summary>The chapter index that starts without the fade wait (the third chapter).</summary>
    private const int ChapterWithoutFade = 2;

    /// <summary>Seconds between a chapter's prepare list and its first step.</summary>
    public float fadeTime;

    /// <summary>Seconds <see cref="ChangeChapter"/> waits before entering the next chapter.</summary>
    protected abstract float ChapterChangeWait { get; }

    protected override bool SoundMarksStep(AudioSource source) => false;

    protected override int FirstStepNumber => 0;

    protected override bool IgnoresStepNumbersPastEnd => false;

    public override void PlayAudio()
    {
        var step = CurrentStep;
        if (step == null) return;
        checkPlayAudioSource = true;
        ReportStep();
        step.PlayActionAudio?.Invoke();
        audioSource?.Play();
    }

    /// <summary>Plays the chapter at index <paramref name="_indexChapter"/> through a regular chapter change.</summary>
    public override void PlayChapter(int _indexChapter)
    {
        indexChapter = _indexChapter - 1;
        indexAudioInsideChapter = 0;
        Invoke(nameof(NextChapter), AdvanceDelay);
    }

    public override void NextChapter()
    {
        ChapterAt(indexChapter)?.EndOfChapterCalls?.Invoke();
        StartRoutine(ChangeChapter());
    }

    public override IEnumerator ChangeChapter()
    {
        if (ChapterChangeWait > 0) yield return new WaitForSeconds(ChapterChangeWait);
        indexChapter++;
        ChapterAt(indexChapter)?.PrepareCalls?.Invoke();
        // The prepare calls may move the index; the fade follows where it stands now.
        if (indexChapter != ChapterWithoutFade) yield return new WaitForSeconds(fadeTime);
        indexAudioInsideChapter = 0;
        PlayerChapter(indexChapter);
    }

    protected override IEnumerator WaitNextAudio(float delayTime)
    {
        yield return new WaitForSeconds(delayTime);
        indexAudioInsideChapter++;
        PlayerChapter(indexChapter);
    }

    protected override IEnumerator WaitPreviousAudio()
    {
        yield return new WaitForSeconds(StepDelay);
        indexAudioInsideChapter--;
        PlayerChapter(indexChapter);
    }

    /// <summary>Makes entry <paramref name="index"/> (from 0) the active chapter without playing it.</summary>
    public void SetIndexChapter(int index) => MakeChapterActive(index);

    private TChapter? ChapterAt(int index) => index >= 0 && index < listChapter.Count ? listChapter[index] : null;
}
