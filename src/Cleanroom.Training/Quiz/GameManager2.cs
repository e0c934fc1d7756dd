using Cleanroom.Platform;
using Cleanroom.Platform.Animation;
using Cleanroom.Platform.UI;

namespace Cleanroom.Quiz;

/// <summary>
/// The quiz of the "Questions3" set with a timer animator: each accept sets its "TimerState" to 1,
/// and leaving destroys the quiz object instead of quitting the application.
/// </summary>
public sealed class GameManager2 : AnnouncingGameManager
{
    public Animator? timerAnimtor;

    /// <summary>A timer display for content; no behaviour writes it.</summary>
    public Text? timerText;

    public SceneNode? Quiz;

    protected override string QuestionFolder => "Questions3";

    protected override void PlayCue(string name) => AudioManager2.Instance?.PlaySound(name);

    protected override void BeforeAccept() => timerAnimtor?.SetInteger("TimerState", 1);

    public override void ExitGame() => Destroy(Quiz);
}
