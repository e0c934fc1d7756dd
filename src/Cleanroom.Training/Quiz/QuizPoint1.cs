using Cleanroom.Platform;
using Cleanroom.Platform.Audio;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Quiz;

/// <summary>A quiz start point that sounds from the start; the player walking in starts the count-down and the point goes away.</summary>
public sealed class QuizPoint1 : Behaviour
{
    public const string PlayerTag = "Player";

    public SceneNode? CountDownQuiz;

    private AudioSource? quizaudio;

    protected override void Start()
    {
        quizaudio = GetComponent<AudioSource>();
        quizaudio?.Play();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(PlayerTag)) return;
        Log.Info("TriggerHere", Node);
        Destroy(Node);
        CountDownQuiz?.SetActive(true);
    }
}
