namespace Cleanroom.Narration;

/// <summary>The door-washing narration: starts 2 s after start like the main sequencer, and is driven by bound calls.</summary>
public sealed class DoorWashingManager : StagedChapterSequencer<DoorWashingChapter, playAudioElementDoorWashingChapter>
{
    protected override bool StartsOnItsOwn => true;

    protected override float ChapterChangeWait => 2f;

    /// <summary>Moves one step back within the chapter; below the first step nothing plays.</summary>
    public void PreviousAudio() => StepBack();
}
