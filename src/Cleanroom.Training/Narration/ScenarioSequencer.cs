namespace Cleanroom.Narration;

/// <summary>
/// The scenario sequencers: plain flow over staged records, idle until called, numbering
/// <c>PlayAudio(int)</c> from 1 without a range check.
/// </summary>
public abstract class ScenarioSequencer<TChapter, TStep> : ChapterSequencer<TChapter, TStep>
    where TChapter : ChapterRecord<TStep>
    where TStep : AudioStepRecord
{
    /// <summary>Authored with the scene; no operation of the scenario sequencers reads it.</summary>
    public float fadeTime;

    /// <summary>The scene's overview panel, for content that reaches it through the sequencer.</summary>
    public ManageScenarioChapterOverview? manageChapterOverview;

    protected override bool IgnoresStepNumbersPastEnd => false;

    public void NextAudioDelay(float time) => AdvanceAfter(time);

    public void NextAudioButton() => SkipAhead();

    public bool CheckNextExist() => EndCallsAdvance();

    /// <summary>Makes entry <paramref name="index"/> (from 0) the active chapter without playing it.</summary>
    public void SetIndexChapter(int index) => MakeChapterActive(index);
}
