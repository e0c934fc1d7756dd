using Cleanroom.Platform;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Quiz;

/// <summary>A quiz start point that stays: every entry of the player switches the count-down on.</summary>
public sealed class QuizPoint2 : Behaviour
{
    public SceneNode? CountDownQuiz;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(QuizPoint1.PlayerTag)) return;
        Log.Info("TriggerHere", Node);
        CountDownQuiz?.SetActive(true);
    }
}
