using System.Collections;
using Cleanroom.Platform;
using Cleanroom.Platform.Training;
using Cleanroom.Platform.UI;

namespace Cleanroom.Quiz;

/// <summary>
/// Runs one quiz: loads the question set of its resource folder, announces one question at a time
/// through the shared <see cref="GameEvents"/>, collects the picked answers, checks and scores them on
/// <see cref="Accept"/>, plays the correct or incorrect cue, shows the next question 2 s later, and
/// stores the high score when a finished quiz beats it. The members of the family differ only in
/// the members they override.
/// </summary>
public abstract class GameManagerBase : Behaviour
{
    public const string SavePrefKey = "Game_Highscore_Value";

    /// <summary>Seconds from an accepted answer to the next question.</summary>
    public const float ResolutionDelayTime = 2.0f;

    /// <summary>Seconds from <see cref="Count"/> to the new counter text.</summary>
    public const float CountDelayTime = 2.2f;

    public const string CorrectCue = "CorrectSFX";
    public const string IncorrectCue = "IncorrectSFX";

    private Question[] _questions = [];

    public GameEvents? events;

    private List<AnswerData> pickedAnswers = new();
    private readonly List<int> finishedQuestions = new();
    private int currentQuestion;
    private RoutineHandle? IE_WaitTillNextRound;

    // The answer of the question on screen has been accepted; the next question clears it.
    private bool accepted;

    public SceneNode? MainCanvas;
    public SceneNode? ResCanvas;
    public SceneNode? Manager1;
    public SceneNode? Audio;

    public Text? countText;
    public int CountQuestion;
    private int countNumber = 1;

    public Text? correctAnswerText;
    public Text? wrongAnswerText;
    public Text? finalScoreText;

    private readonly int point = 1;
    private int currentCorrectScore;
    private int currentWrongScore;

    public Question[] Questions => _questions;

    public IReadOnlyList<AnswerData> PickedAnswers => pickedAnswers;

    /// <summary>The question index of every accepted answer, in order.</summary>
    public IReadOnlyList<int> FinishedQuestions => finishedQuestions;

    /// <summary>Index in <see cref="Questions"/> of the question on screen.</summary>
    public int CurrentQuestionIndex => currentQuestion;

    public int CurrentCorrectScore => currentCorrectScore;

    public int CurrentWrongScore => currentWrongScore;

    public Text? CorrectAnswerText => correctAnswerText;

    public Text? WrongAnswerText => wrongAnswerText;

    public Text? FinalScoreText => finalScoreText;

    private bool IsFinished => finishedQuestions.Count >= _questions.Length;

    /// <summary>The resource folder of this quiz's questions.</summary>
    protected abstract string QuestionFolder { get; }

    /// <summary>Draws questions at random without repeats instead of always showing the first.</summary>
    protected virtual bool DrawsAtRandom => false;

    /// <summary>Plays a cue through the sound-cue manager paired with this quiz.</summary>
    protected abstract void PlayCue(string name);

    /// <summary>Logs "Correct Answer" or "Wrong Answer" after the cue.</summary>
    protected virtual bool LogsAnswers => false;

    /// <summary>Unpicks the other entries of a single-answer question through their Reset.</summary>
    protected virtual bool ResetsOtherEntries => false;

    /// <summary>Runs first in an accepted <see cref="Accept"/>.</summary>
    protected virtual void BeforeAccept()
    {
    }

    protected override void Awake()
    {
        if (events != null) events.CurrentFinalScore = 0;
    }

    protected override void OnEnable()
    {
        if (events != null) events.UpdateQuestionAnswer += UpdateAnswers;
    }

    protected override void OnDisable()
    {
        if (events != null) events.UpdateQuestionAnswer -= UpdateAnswers;
    }

    protected override void Start()
    {
        if (events == null)
        {
            Log.Error($"{GetType().Name} has no events asset (GameEvents), so the quiz cannot run", Node);
            return;
        }
        TrainingEvents.Of(Engine).Started();
        events.StartupHighscore = Engine.Settings.GetInt(SavePrefKey);
        LoadQuestions();
        Engine.Random.Reseed(Engine.Random.Range(int.MinValue, int.MaxValue));
        if (_questions.Length == 0)
        {
            FinishEmpty();
            return;
        }
        Display();
    }

    /// <summary>A set without questions cannot be asked: the quiz says so once and shows its finish screen, 0 of 0.</summary>
    private void FinishEmpty()
    {
        Log.Error($"{GetType().Name}: the resource folder \"{QuestionFolder}\" holds no questions; the quiz shows its finish screen", Node);
        if (countText != null) countText.text = "Question 0 of 0";
        if (correctAnswerText != null) correctAnswerText.text = "0";
        if (wrongAnswerText != null) wrongAnswerText.text = "0";
        if (finalScoreText != null) finalScoreText.text = "0";
        events?.DisplayResolutionScreen?.Invoke(UIQuizManager.ResolutionScreenType.Finish, 0);
    }

    private void LoadQuestions()
    {
        _questions = Engine.Resources.LoadAll<Question>(QuestionFolder).ToArray();
    }

    private void Display()
    {
        EraseAnswers();
        var question = GetRandomQuestion();
        accepted = false;
        if (events?.UpdateQuestionUI != null) events.UpdateQuestionUI(question);
        else Log.Warning("Ups! Something went wrong while trying to display new Question UI Data. GameEvents.UpdateQuestionUI is null. Issue occured in GameManager.Display() method.", Node);
    }

    public void EraseAnswers() => pickedAnswers = new List<AnswerData>();

    private Question GetRandomQuestion()
    {
        currentQuestion = DrawsAtRandom ? GetRandomQuestionIndex() : 0;
        return _questions[currentQuestion];
    }

    private int GetRandomQuestionIndex()
    {
        var index = currentQuestion;
        if (finishedQuestions.Count >= _questions.Length) return index;
        // Only the question on screen is still open (a set of one): it is shown again rather than drawn for ever.
        var anotherOpen = false;
        for (var i = 0; i < _questions.Length && !anotherOpen; i++)
            anotherOpen = i != currentQuestion && !finishedQuestions.Contains(i);
        if (!anotherOpen) return currentQuestion;
        do index = Engine.Random.Range(0, _questions.Length);
        while (finishedQuestions.Contains(index) || index == currentQuestion);
        return index;
    }

    public void UpdateAnswers(AnswerData newAnswer)
    {
        if (_questions.Length == 0) return;
        if (_questions[currentQuestion].GetAnswerType == Question.AnswerType.Single)
        {
            foreach (var answer in pickedAnswers)
            {
                if (ReferenceEquals(answer, newAnswer) || answer == null || !answer.IsAlive) continue;
                if (ResetsOtherEntries) answer.Reset();
                else
                {
                    answer.Checked = false;
                    answer.UpdateUI();
                }
            }
            pickedAnswers.Clear();
            pickedAnswers.Add(newAnswer);
        }
        else if (!pickedAnswers.Remove(newAnswer))
        {
            pickedAnswers.Add(newAnswer);
        }
    }

    private bool CompareAnswers()
    {
        if (pickedAnswers.Count == 0) return false;
        var correct = _questions[currentQuestion].GetCorrectAnswers();
        var picked = pickedAnswers.Select(a => a.AnswerIndex).ToList();
        return correct.All(picked.Contains) && picked.All(correct.Contains);
    }

    /// <summary>
    /// Checks and scores the question on screen. An answer counts once per question: a second press
    /// before the next question, or any press after the finish, is ignored.
    /// </summary>
    public void Accept()
    {
        if (events == null || _questions.Length == 0 || IsFinished || accepted) return;
        accepted = true;
        BeforeAccept();
        var question = _questions[currentQuestion];
        var isRight = CompareAnswers();
        finishedQuestions.Add(currentQuestion);
        UpdateScore(isRight ? question.AddScore : 0);
        if (!isRight) TrainingEvents.Of(Engine).Mistake(TrainingEvents.WrongAnswer, question.Info);
        TrainingEvents.Of(Engine).Score(events.CurrentFinalScore);
        if (IsFinished) SetHighscore();
        if (events.DisplayResolutionScreen != null)
        {
            var type = IsFinished ? UIQuizManager.ResolutionScreenType.Finish
                : isRight ? UIQuizManager.ResolutionScreenType.Correct : UIQuizManager.ResolutionScreenType.Incorrect;
            events.DisplayResolutionScreen(type, question.AddScore);
        }
        PlayCue(isRight ? CorrectCue : IncorrectCue);
        if (LogsAnswers) Log.Info(isRight ? "Correct Answer" : "Wrong Answer", Node);
        if (!IsFinished)
        {
            StopRoutine(IE_WaitTillNextRound);
            IE_WaitTillNextRound = StartRoutine(WaitTillNextRound());
        }
        if (isRight)
        {
            currentCorrectScore += point;
            if (correctAnswerText != null) correctAnswerText.text = currentCorrectScore.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (finalScoreText != null) finalScoreText.text = events.CurrentFinalScore.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        else
        {
            currentWrongScore += point;
            if (wrongAnswerText != null) wrongAnswerText.text = currentWrongScore.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    private IEnumerator WaitTillNextRound()
    {
        yield return new WaitForSeconds(ResolutionDelayTime);
        Display();
    }

    private void UpdateScore(int add)
    {
        events!.CurrentFinalScore += add;
        events.ScoreUpdated?.Invoke();
    }

    /// <summary>Stores the score only when it beats the stored high score.</summary>
    private void SetHighscore()
    {
        var stored = Engine.Settings.GetInt(SavePrefKey);
        if (stored < events!.CurrentFinalScore) Engine.Settings.SetInt(SavePrefKey, events.CurrentFinalScore);
    }

    public void Count()
    {
        StartRoutine(ShowNumberDelay());
        if (countNumber >= CountQuestion) countNumber = 0;
    }

    private IEnumerator ShowNumberDelay()
    {
        yield return new WaitForSeconds(CountDelayTime);
        countNumber += 1;
        if (countText != null) countText.text = "Question " + countNumber + " of " + CountQuestion;
    }

    public void AddCorrectScore() => currentCorrectScore += point;

    public void AddWrongScore() => currentWrongScore += point;

    public void RestartGame() => Engine.Scenes.LoadScene(Engine.Scenes.ActiveBuildIndex);

    public abstract void QuitGame();

    public virtual void ExitGame() => Engine.Scenes.Quit();

    /// <summary>Switches the four objects of the finish buttons.</summary>
    protected void SwitchFinishObjects(bool on)
    {
        MainCanvas?.SetActive(on);
        ResCanvas?.SetActive(on);
        Manager1?.SetActive(on);
        Audio?.SetActive(on);
    }
}
