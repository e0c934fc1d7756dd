namespace Cleanroom.Quiz;

/// <summary>The quiz of the "Questions4" set, drawn at random without repeats; cues from <see cref="AudioManager3"/>.</summary>
public sealed class GameManager3 : AnnouncingGameManager
{
    protected override string QuestionFolder => "Questions4";

    protected override bool DrawsAtRandom => true;

    protected override void PlayCue(string name) => AudioManager3.Instance?.PlaySound(name);
}
