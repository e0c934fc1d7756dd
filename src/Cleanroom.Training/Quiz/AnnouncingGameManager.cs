namespace Cleanroom.Quiz;

/// <summary>
/// The quizzes that log each answer ("Correct Answer" or "Wrong Answer"), switch the finish
/// objects on when quitting, and offer <see cref="Wrong"/>.
/// </summary>
public abstract class AnnouncingGameManager : GameManagerBase
{
    protected override bool LogsAnswers => true;

    public override void QuitGame() => SwitchFinishObjects(true);

    public void Wrong() => Log.Info("Pressed Wrong", Node);
}
