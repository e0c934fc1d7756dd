namespace Cleanroom.Quiz;

/// <summary>The quiz of the "Questions2" set: always its first question, cues from <see cref="AudioManager1"/>.</summary>
public sealed class GameManager : GameManagerBase
{
    protected override string QuestionFolder => "Questions2";

    protected override void PlayCue(string name) => AudioManager1.Instance?.PlaySound(name);

    public override void QuitGame() => SwitchFinishObjects(false);
}
