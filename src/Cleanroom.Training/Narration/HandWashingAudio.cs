using Cleanroom.Platform.Audio;

namespace Cleanroom.Narration;

/// <summary>
/// The hand-washing narration: idle until the spray detector calls <see cref="ChapterSequencer{TChapter,TStep}.PlayChapter"/>;
/// the hand-washing controller advances it.
/// </summary>
public sealed class HandWashingAudio : ChapterSequencer<HandWashingChapter, playAudioElementHandWashingChapter>
{
    /// <summary>A one-shot on a source without a clip is not the step's sound.</summary>
    protected override bool SoundMarksStep(AudioSource source) => source.clip != null;

    public void PreviousAudio() => StepBack();

    /// <summary>Before any chapter, or past the active chapter's end, the button starts the first chapter.</summary>
    public void NextAudioButton()
    {
        if (chapterActive == null || indexAudioInsideChapter > chapterActive.StepCount - 1) PlayChapter(1);
        else SkipAhead();
    }

    public bool CheckNextExist() => EndCallsAdvance();
}
