/*
 * Holds the scene parts that a quiz screen is drawn on, each a nullable field with a read-only
 * property over it. UIQuizManager reads the fields directly and checks each part it uses for null,
 * so a screen can leave a part unset and lose just what that part would show.
 */
using Cleanroom.Platform.Animation;
using Cleanroom.Platform.UI;

namespace Cleanroom.Quiz;

/// <summary>The parts of a quiz screen.</summary>
[Serializable]
public sealed class UIElements
{
    public Image? questionImg;
    public RectTransform? answersContentArea;
    /// <summary>
    /// The answer area of the picture layout. A question switches on this area or
    /// answersContentArea and switches the other off.
    /// </summary>
    public RectTransform? answersContentAreaImage;
    public Text? questionInfoTextObject;
    public Text? scoreText;
    /// <summary>
    /// Driven through the integer ScreenState: 2 when a result arrives, 1 once a notice has run its
    /// time.
    /// </summary>
    public Animator? resolutionScreenAnimator;

    /// <summary>A text on the resolution screen; no behaviour writes it.</summary>
    public Text? resolutionStateInfoText;

    /// <summary>The question screen; whether its controls take pointer input.</summary>
    public CanvasGroup? mainCanvasGroup;
    public RectTransform? finishUIElements;
    public RectTransform? correctStateInfo;
    public RectTransform? wrongStateInfo;

    public Image? QuestionImg => questionImg;
    public RectTransform? AnswersContentArea => answersContentArea;
    public RectTransform? AnswersContentAreaImage => answersContentAreaImage;
    public Text? QuestionInfoTextObject => questionInfoTextObject;
    public Text? ScoreText => scoreText;
    public Animator? ResolutionScreenAnimator => resolutionScreenAnimator;
    public Text? ResolutionStateInfoText => resolutionStateInfoText;
    public CanvasGroup? MainCanvasGroup => mainCanvasGroup;
    public RectTransform? FinishUIElements => finishUIElements;
    public RectTransform? CorrectStateInfo => correctStateInfo;
    public RectTransform? WrongStateInfo => wrongStateInfo;
}
