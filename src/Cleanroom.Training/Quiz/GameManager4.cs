namespace Cleanroom.Quiz;

/// <summary>The quiz of the "Questions5" set: always its first question, cues from <see cref="AudioManager4"/>.</summary>
public sealed class GameManager4 : AnnouncingGameManager
{
    protected override string QuestionFolder => "Questions5";

    protected override bool ResetsOtherEntries => true;

    protected override void PlayCue(string name) => AudioManager4.Instance?.PlaySound(name);
}
