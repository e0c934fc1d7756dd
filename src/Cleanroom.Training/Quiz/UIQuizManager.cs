/*
 * Listens to GameEvents while enabled and turns its three events into changes on the parts in
 * uIElements. A question event switches to the text or picture layout, destroys the previous
 * answer entries and builds new ones. A result event shows the matching notice, blocks input on
 * the question screen and, unless the quiz is finished, starts a routine that gives input back.
 * Start must have run before a result arrives, since it computes the hash by which the animator
 * parameter is set.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Cleanroom.Platform;
using Cleanroom.Platform.Animation;
using Cleanroom.Platform.UI;

namespace Cleanroom.Quiz;

/// <summary>
/// Draws a quiz: each announced question with one answer entry per answer, the running score, and
/// after each accepted answer the correct or incorrect notice (the question screen locked for 2 s)
/// or the finish screen, which stays.
/// </summary>
public sealed class UIQuizManager : Behaviour
{
    public enum ResolutionScreenType
    {
        Correct = 0,
        Incorrect = 1,
        Finish = 2,
    }

    public const string ScreenStateParameter = "ScreenState";

    public GameEvents? events;

    /// <summary>The answer entry of the text layout.</summary>
    public AnswerData? answerTemplate;

    /// <summary>The answer entry of the picture layout.</summary>
    public AnswerData? answerTemplate2;

    public UIElements uIElements = new();

    public UIManagerParameters parameters = new();

    /// <summary>
    /// The entries of the question now shown. LayOut empties the list before it fills it, so an
    /// entry's position here equals its answer's index in the question.
    /// </summary>
    private readonly List<AnswerData> currentAnswers = new();
    private int resStateParaHash;
    /// <summary>
    /// The pending unlock of the latest notice, kept so that a newer notice can cancel it.
    /// </summary>
    private RoutineHandle? IE_DisplayTimedResolution;
    private readonly int point = 1;
    /// <summary>
    /// Tallies of correct and incorrect results, raised by point. They are separate from
    /// events.CurrentFinalScore, which is what the score text shows.
    /// </summary>
    private int currentCorrectScore;
    private int currentWrongScore;

    public IReadOnlyList<AnswerData> CurrentAnswers => currentAnswers;

    public int CurrentCorrectScore => currentCorrectScore;

    public int CurrentWrongScore => currentWrongScore;

    /// <summary>
    /// Subscribes to the object held in events at this moment, and OnDisable unsubscribes from the
    /// one held then. Replace events only while this is disabled, or the handlers stay on the old
    /// object.
    /// </summary>
    protected override void OnEnable()
    {
        if (events == null) return;
        events.UpdateQuestionUI += UpdateQuestionUI;
        events.DisplayResolutionScreen += DisplayResolution;
        events.ScoreUpdated += UpdateScoreUI;
    }

    protected override void OnDisable()
    {
        if (events == null) return;
        events.UpdateQuestionUI -= UpdateQuestionUI;
        events.DisplayResolutionScreen -= DisplayResolution;
        events.ScoreUpdated -= UpdateScoreUI;
    }

    protected override void Start()
    {
        UpdateScoreUI();
        resStateParaHash = Animator.StringToHash(ScreenStateParameter);
    }

    /// <summary>
    /// A question of neither type leaves the areas and entries as they stand and changes just the
    /// picture and the text.
    /// </summary>
    private void UpdateQuestionUI(Question question)
    {
        var ui = uIElements;
        if (question.GetQuestionType == Question.QuestionType.Image)
        {
            SetActive(ui.questionImg, true);
            SetActive(ui.answersContentAreaImage, true);
            SetActive(ui.answersContentArea, false);
            CreateAnswersForImage(question);
        }
        else if (question.GetQuestionType == Question.QuestionType.Text)
        {
            SetActive(ui.answersContentArea, true);
            SetActive(ui.questionImg, false);
            SetActive(ui.answersContentAreaImage, false);
            CreateAnswers(question);
        }
        if (ui.questionImg != null) ui.questionImg.sprite = question.QuestionImage;
        if (ui.questionInfoTextObject != null) ui.questionInfoTextObject.text = question.Info;
    }

    private void CreateAnswers(Question question) => LayOut(question, answerTemplate, uIElements.answersContentArea);

    private void CreateAnswersForImage(Question question) => LayOut(question, answerTemplate2, uIElements.answersContentAreaImage);

    /// <summary>One entry per answer, top down, each its height plus the margin below the last.</summary>
    private void LayOut(Question question, AnswerData? template, RectTransform? area)
    {
        // Runs before the checks below, so a missing template or area leaves an empty list and not
        // the previous question's answers.
        EraseAnswers();
        if (template == null || area == null)
        {
            Log.Error($"UIQuizManager has no {(template == null ? "answer template" : "answer area")} for the {question.GetQuestionType} layout, so \"{question.Info}\" shows no answers", Node);
            return;
        }
        var margins = parameters.margins;
        // Offsets run downwards as negative y. With margins 10 and two entries 50 high, the first
        // sits at -6 and the second at -6 - (50 + 7) = -63, a gap of 7. The area's height ends at
        // 120.
        var offset = 4 - margins;
        for (var i = 0; i < question.Answers.Length; i++)
        {
            var entry = Engine.Instantiate(template, area.Node);
            // A null answer still gets an entry, with empty text, so that the indexes of those
            // after it keep matching question.Answers.
            entry.UpdateData(question.Answers[i]?.Info ?? "", i);
            var rect = entry.Rect;
            rect.anchoredPosition = new Vector2(0, offset);
            offset -= rect.sizeDelta.Y + (margins - 3);
            // Set after each entry, so the area always reaches past the last one placed. A
            // question without answers leaves the height as it was.
            area.sizeDelta = new Vector2(area.sizeDelta.X, -offset);
            currentAnswers.Add(entry);
        }
    }

    private void EraseAnswers()
    {
        // An entry may have been destroyed elsewhere, for instance along with its parent, so just
        // the live ones are destroyed here.
        foreach (var answer in currentAnswers)
            if (answer != null && answer.IsAlive) Destroy(answer.Node);
        currentAnswers.Clear();
    }

    private void UpdateScoreUI()
    {
        if (uIElements.scoreText != null && events != null)
            uIElements.scoreText.text = "SCORE: " + events.CurrentFinalScore.ToString(CultureInfo.InvariantCulture);
    }

    private void DisplayResolution(ResolutionScreenType type, int score)
    {
        UpdateResUI(type, score);
        uIElements.resolutionScreenAnimator?.SetInteger(resStateParaHash, 2);
        if (uIElements.mainCanvasGroup != null) uIElements.mainCanvasGroup.blocksRaycasts = false;
        // The finish screen stays, so no unlock is scheduled for it.
        if (type == ResolutionScreenType.Finish) return;
        // Without this, a notice shown 1 s after another would be closed by the first one's timer,
        // after 1 s in place of 2.
        StopRoutine(IE_DisplayTimedResolution);
        IE_DisplayTimedResolution = StartRoutine(DisplayTimedResolution());
    }

    /// <summary>
    /// Also keeps the tallies: a correct or incorrect result raises its own by one, a finish
    /// changes neither.
    /// </summary>
    private void UpdateResUI(ResolutionScreenType type, int score)
    {
        var ui = uIElements;
        switch (type)
        {
            case ResolutionScreenType.Finish:
                SetActive(ui.wrongStateInfo, false);
                SetActive(ui.correctStateInfo, false);
                SetActive(ui.resolutionScreenAnimator, false);
                SetActive(ui.mainCanvasGroup, false);
                SetActive(ui.finishUIElements, true);
                SetActive(ui.questionImg, false);
                break;
            case ResolutionScreenType.Incorrect:
                SetActive(ui.wrongStateInfo, true);
                SetActive(ui.correctStateInfo, false);
                currentWrongScore += point;
                break;
            case ResolutionScreenType.Correct:
                SetActive(ui.correctStateInfo, true);
                SetActive(ui.wrongStateInfo, false);
                currentCorrectScore += point;
                break;
        }
    }

    private IEnumerator DisplayTimedResolution()
    {
        yield return new WaitForSeconds(GameManagerBase.ResolutionDelayTime);
        // Undoes DisplayResolution once the delay has passed: the animator goes from 2 back to 1
        // and the question screen takes pointer input again.
        uIElements.resolutionScreenAnimator?.SetInteger(resStateParaHash, 1);
        if (uIElements.mainCanvasGroup != null) uIElements.mainCanvasGroup.blocksRaycasts = true;
    }

    /// <summary>
    /// Raises the tally alone: no notice is shown and the score text is not redrawn.
    /// </summary>
    public void AddCorrectScore() => currentCorrectScore += point;

    public void AddWrongScore() => currentWrongScore += point;

    private static void SetActive(Component? part, bool on)
    {
        if (part != null && part.IsAlive) part.Node.SetActive(on);
    }
}
