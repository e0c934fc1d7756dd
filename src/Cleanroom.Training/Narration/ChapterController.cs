using Cleanroom.Platform.Audio;

namespace Cleanroom.Narration;

/// <summary>
/// The narration spine of a training scene: plays its chapter at <see cref="ChapterSequencer{TChapter,TStep}.indexChapter"/>
/// 2 s after start, and lets detectors, buttons and bound calls move through the steps.
/// Other components play their own clips on <see cref="audioSource"/>.
/// </summary>
public sealed class ChapterController : ChapterSequencer<Chapter, playAudioElementChapter>
{
    /// <summary>The audio source on the sequencer's node; all steps play through it.</summary>
    public new AudioSource? audioSource
    {
        get => base.audioSource;
        set => base.audioSource = value;
    }

    /// <summary>The end-of-clip flag.</summary>
    public new bool checkPlayAudioSource
    {
        get => base.checkPlayAudioSource;
        set => base.checkPlayAudioSource = value;
    }

    protected override bool StartsOnItsOwn => true;

    public void NextAudioDelay(float time) => AdvanceAfter(time);

    public void PreviousAudio() => StepBack();

    public void NextAudioButton() => SkipAhead();

    public bool CheckNextExist() => EndCallsAdvance();
}
