namespace Cleanroom.Narration;

/// <summary>The second hand-washing narration: quicker moves (0.3 s) and no wait before entering a chapter.</summary>
public sealed class HandWashingAudio2 : StagedChapterSequencer<HandWashingChapter2, playAudioElementHandWashingChapter2>
{
    protected override float AdvanceDelay => 0.3f;

    protected override float ChapterChangeWait => 0f;
}
