namespace Cleanroom.Quiz;

/// <summary>The quiz of the "Questions" set: always its first question, cues from <see cref="AudioManager"/>.</summary>
public sealed class GameManager1 : AnnouncingGameManager
{
    protected override string QuestionFolder => "Questions";

    protected override void PlayCue(string name) => AudioManager.Instance?.PlaySound(name);
}
