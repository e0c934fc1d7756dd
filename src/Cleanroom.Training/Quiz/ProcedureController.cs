/*
 * Judges the ordering exercise from two public fields that ItemSlot.OnDrop writes: a matching drop
 * raises the count and arms the flag. Submit reads both, shows one of two outcomes and disarms the
 * flag, so pressing it again does nothing until another matching drop. The count carries over
 * between submits, which lets a trainee continue after an unsuccessful one.
 */
using System.Globalization;
using Cleanroom.Platform;
using Cleanroom.Platform.Audio;
using Cleanroom.Platform.UI;

namespace Cleanroom.Quiz;

/// <summary>
/// The ordering exercise: counts the items dropped on their own slots and, on submit after a new
/// matching drop, shows the complete panel when enough lie right, or the finish element otherwise.
/// </summary>
public sealed class ProcedureController : Behaviour
{
    public int count;

    public int countTarget;

    /// <summary>
    /// Set by a matching drop and cleared by Submit; a drop on the wrong slot leaves it as it was.
    /// </summary>
    public bool isCount;

    public SceneNode? CompletePanel;

    public SceneNode? FinishElement;

    public AudioSource? audioSource;

    public AudioClip? correct;

    public AudioClip? wrong;

    public Text? correctAnswerText;

    public Text? wrongAnswerText;

    public Text? finalScoreText;

    private readonly int point = 1;
    private int currentCorrectScore;
    private int currentWrongScore;
    /// <summary>
    /// Shown as the final score on completion; it is fixed and does not depend on the tallies.
    /// </summary>
    private readonly int score = 9;
    private readonly int finalScore = 0;

    public Text? CorrectAnswerText => correctAnswerText;

    public Text? WrongAnswerText => wrongAnswerText;

    public Text? FinalScoreText => finalScoreText;

    public int CurrentCorrectScore => currentCorrectScore;

    public int CurrentWrongScore => currentWrongScore;

    public void Submit()
    {
        if (!isCount) return;
        // Needs exact equality: with a target of 3, a count of 2 takes the other branch.
        if (count == countTarget)
        {
            CompletePanel?.SetActive(true);
            audioSource?.PlayOneShot(correct);
            isCount = false;
            currentCorrectScore += point;
            if (correctAnswerText != null) correctAnswerText.text = currentCorrectScore.ToString(CultureInfo.InvariantCulture);
            if (finalScoreText != null) finalScoreText.text = score.ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            FinishElement?.SetActive(true);
            isCount = false;
            audioSource?.PlayOneShot(wrong);
            currentWrongScore += point;
            if (wrongAnswerText != null) wrongAnswerText.text = currentWrongScore.ToString(CultureInfo.InvariantCulture);
            if (finalScoreText != null) finalScoreText.text = finalScore.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// Changes only the tally; the text shows it at the next successful Submit.
    /// </summary>
    public void AddCorrectScore() => currentCorrectScore += point;

    public void AddWrongScore() => currentWrongScore += point;
}
