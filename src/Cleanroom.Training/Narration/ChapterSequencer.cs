using System.Collections;
using Cleanroom.Platform;
using Cleanroom.Platform.Audio;
using Cleanroom.Platform.Training;

namespace Cleanroom.Narration;

/// <summary>
/// The narration flow shared by every chapter sequencer: chapters of audio steps played one at
/// a time through the audio source on the sequencer's own node, start calls when a step begins,
/// end calls when its sound has stopped, and short delayed moves between steps and chapters.
/// The variants override only the hooks and operations in which they differ.
/// </summary>
public abstract class ChapterSequencer<TChapter, TStep> : NarrationSequencer
    where TChapter : ChapterRecord<TStep>
    where TStep : AudioStepRecord
{
    /// <summary>Step-move delay of the button and the backward move.</summary>
    protected const float StepDelay = 0.5f;

    private static readonly string[] AdvancingCalls = { "NextAudio", "NextAudioDelay", "NextChapter" };

    public List<TChapter> listChapter = new();

    protected AudioSource? audioSource;

    /// <summary>The end-of-clip flag: while set, the current step's end calls fire once the source is silent.</summary>
    protected bool checkPlayAudioSource;

    /// <summary>The chapter whose steps play; follows <see cref="indexChapter"/> only when a chapter starts.</summary>
    protected TChapter? chapterActive;

    /// <summary>The step at the step index of the active chapter, or none when the index is out of range.</summary>
    protected TStep? CurrentStep => chapterActive?.StepAt(indexAudioInsideChapter);

    private TStep? StepAtIndices =>
        indexChapter >= 0 && indexChapter < listChapter.Count ? listChapter[indexChapter]?.StepAt(indexAudioInsideChapter) : null;

    public override int ChapterCount => listChapter.Count;

    public override int StepCount => indexChapter >= 0 && indexChapter < listChapter.Count ? listChapter[indexChapter]?.StepCount ?? 0 : 0;

    public override string StepName => StepAtIndices?.nameAudio ?? "";

    public override SceneNode? StepFocus => StepAtIndices?.focus is { IsAlive: true } f ? f : null;

    public override AudioClip? StepClip => StepAtIndices?.ClipToPlay;

    // ---- how a variant differs ---------------------------------------------------------------

    /// <summary>Whether the sequencer plays its chapter at <see cref="indexChapter"/> 2 s after start.</summary>
    protected virtual bool StartsOnItsOwn => false;

    /// <summary>Whether a sounding source sets the end-of-clip flag.</summary>
    protected virtual bool SoundMarksStep(AudioSource source) => true;

    /// <summary>Whether the end calls wait, with the flag kept, until a chapter is active.</summary>
    protected virtual bool EndWaitsForChapter => false;

    /// <summary>The number <c>PlayAudio(int)</c> gives the first step.</summary>
    protected virtual int FirstStepNumber => 1;

    /// <summary>Whether <c>PlayAudio(int)</c> ignores numbers past the active chapter's last step.</summary>
    protected virtual bool IgnoresStepNumbersPastEnd => true;

    /// <summary>Seconds between <see cref="NextAudio"/> and the move.</summary>
    protected virtual float AdvanceDelay => 0.5f;

    // ---- life cycle --------------------------------------------------------------------------

    protected override void Awake()
    {
        audioSource = GetComponent<AudioSource>();
        if (audioSource == null)
            Log.Warning($"{GetType().Name} on {Node.Path} has no AudioSource on its node: its steps play no sound", Node);
    }

    protected override void Start()
    {
        if (StartsOnItsOwn) StartRoutine(Int(indexChapter));
        if (ReportsTraining) TrainingEvents.Of(Engine).Started(listChapter.Sum(c => c?.StepCount ?? 0));
    }

    /// <summary>The end-of-clip check: any sound on the source counts as the current step's.</summary>
    protected override void Update()
    {
        var sounding = audioSource != null && audioSource.isPlaying;
        if (sounding && SoundMarksStep(audioSource!)) checkPlayAudioSource = true;
        if (sounding || !checkPlayAudioSource) return;
        if (EndWaitsForChapter && chapterActive == null) return;
        checkPlayAudioSource = false;
        CurrentStep?.EndActionAudio?.Invoke();
    }

    private IEnumerator Int(int indexChapter)
    {
        yield return new WaitForSeconds(2f);
        PlayerChapter(indexChapter);
    }

    // ---- operations every sequencer has -------------------------------------------------------

    /// <summary>Makes the chapter at a 0-based position active and plays its current step.</summary>
    public void PlayerChapter(int indexChapterInList)
    {
        chapterActive = indexChapterInList >= 0 && indexChapterInList < listChapter.Count ? listChapter[indexChapterInList] : null;
        var step = CurrentStep;
        if (step == null) return;
        PutClip(step.ClipToPlay);
        chapterActive!.MarkPlaying();
        PlayAudio();
    }

    /// <summary>Fires the current step's start calls, then plays the clip on the source.</summary>
    public virtual void PlayAudio()
    {
        var step = CurrentStep;
        if (step == null) return;
        ReportStep();
        step.PlayActionAudio?.Invoke();
        if (audioSource != null && audioSource.clip is { IsEmpty: false }) audioSource.Play();
        else checkPlayAudioSource = true; // a step without sound (no clip, or an empty one) ends at the next check
    }

    /// <summary>Plays a step of the active chapter directly, by number.</summary>
    public void PlayAudio(int indexAudio)
    {
        if (chapterActive == null) return;
        var index = indexAudio - FirstStepNumber;
        if (IgnoresStepNumbersPastEnd && index >= chapterActive.StepCount) return;
        indexAudioInsideChapter = index;
        checkPlayAudioSource = true;
        var step = CurrentStep;
        if (step == null) return;
        ReportStep();
        step.PlayActionAudio?.Invoke();
        PutClip(step.ClipToPlay);
        if (audioSource != null && audioSource.clip is { IsEmpty: false }) audioSource.Play();
    }

    /// <summary>Jumps to chapter number <paramref name="_indexChapter"/> (from 1) at once; past the last one the current step restarts.</summary>
    public virtual void PlayChapter(int _indexChapter)
    {
        if (_indexChapter <= listChapter.Count)
        {
            indexChapter = _indexChapter - 1;
            indexAudioInsideChapter = 0;
        }
        PlayerChapter(indexChapter);
    }

    public virtual void NextChapter()
    {
        if (indexChapter >= listChapter.Count - 1) return;
        indexChapter++;
        StartRoutine(ChangeChapter());
    }

    /// <summary>Begins the chapter at <see cref="indexChapter"/>, as it stands after the wait, from its first step.</summary>
    public virtual IEnumerator ChangeChapter()
    {
        yield return new WaitForSeconds(0.5f);
        indexAudioInsideChapter = 0;
        PlayerChapter(indexChapter);
    }

    /// <summary>Moves one step forward shortly; the delay runs on the sequencer, so the caller may go away.</summary>
    public void NextAudio() => StartRoutine(WaitNextAudio(AdvanceDelay));

    /// <summary>The subtitle display found by the last <see cref="ReloadSub"/>.</summary>
    private Dialogue.QuillSubtitles? quillSubtitles;

    /// <summary>Clears the subtitles and every line listener, as a step moves on.</summary>
    public void ReloadSub()
    {
        var display = Dialogue.SubtitleReset.Run(Engine, out var managerFound);
        if (managerFound) quillSubtitles = display;
    }

    /// <summary>The subtitle display found by the last <see cref="ReloadSub"/>.</summary>
    public Dialogue.QuillSubtitles? SubtitleDisplay => quillSubtitles;

    // ---- operations some variants offer --------------------------------------------------------

    /// <summary>Moves one step forward after a given number of seconds.</summary>
    protected void AdvanceAfter(float seconds) => StartRoutine(WaitNextAudio(seconds));

    /// <summary>Moves one step back shortly.</summary>
    protected void StepBack() => StartRoutine(WaitPreviousAudio());

    protected virtual IEnumerator WaitNextAudio(float delayTime)
    {
        yield return new WaitForSeconds(delayTime);
        indexAudioInsideChapter++;
        if (chapterActive == null) yield break;
        if (indexAudioInsideChapter <= chapterActive.StepCount - 1) PlayerChapter(indexChapter);
        else if (indexChapter < listChapter.Count - 1) NextChapter();
    }

    protected virtual IEnumerator WaitPreviousAudio()
    {
        yield return new WaitForSeconds(StepDelay);
        indexAudioInsideChapter--;
        if (indexAudioInsideChapter < 0) PreviousChapter();
        else PlayerChapter(indexChapter);
    }

    protected void PreviousChapter()
    {
        if (indexChapter <= 0) return;
        indexChapter--;
        StartRoutine(ChangeChapter());
    }

    /// <summary>
    /// Skips ahead: ends the current step now if its sound has not finished, and moves on unless
    /// its end calls move on by themselves.
    /// </summary>
    protected void SkipAhead()
    {
        if (chapterActive == null || indexAudioInsideChapter > chapterActive.StepCount - 1) return;
        if (checkPlayAudioSource)
        {
            CurrentStep?.EndActionAudio?.Invoke();
            if (EndCallsAdvance()) return;
        }
        AdvanceAfter(StepDelay);
    }

    /// <summary>Whether the current step's end calls bind a call that advances the narration.</summary>
    protected bool EndCallsAdvance()
    {
        var calls = CurrentStep?.EndActionAudio;
        if (calls == null) return false;
        for (var i = 0; i < calls.Count; i++)
        {
            if (Array.IndexOf(AdvancingCalls, calls.GetMethodName(i)) >= 0) return true;
        }
        return false;
    }

    /// <summary>The scene's narration is its first sequencer; a second one (a washing chapter's, say) reports nothing of its own.</summary>
    private bool ReportsTraining => ReferenceEquals(FindFirst<NarrationSequencer>(), this);

    /// <summary>Tells listeners that the current step has begun, and that the training is over when it is the narration's last.</summary>
    protected void ReportStep()
    {
        var events = TrainingEvents.Of(Engine);
        if (!events.HasListeners || chapterActive == null || listChapter.Count == 0 || !ReportsTraining) return;
        var last = ReferenceEquals(chapterActive, listChapter[^1]) && indexAudioInsideChapter == chapterActive.StepCount - 1;
        events.StepReached(listChapter.IndexOf(chapterActive), indexAudioInsideChapter, CurrentStep?.nameAudio ?? "", last);
        if (last) events.Finished();
    }

    /// <summary>Makes a chapter active without playing anything.</summary>
    protected void MakeChapterActive(int index)
    {
        indexChapter = index;
        chapterActive = index >= 0 && index < listChapter.Count ? listChapter[index] : null;
    }

    /// <summary>Puts a step's clip on the source; a different clip stops the one sounding, as a new narration line replaces the old.</summary>
    private void PutClip(AudioClip? clip)
    {
        if (audioSource == null || ReferenceEquals(audioSource.clip, clip)) return;
        audioSource.Stop();
        audioSource.clip = clip;
    }
}
