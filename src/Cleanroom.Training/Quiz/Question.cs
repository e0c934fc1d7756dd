using Cleanroom.Platform;
using Cleanroom.Platform.UI;

namespace Cleanroom.Quiz;

/// <summary>
/// One quiz question: its wording, an optional picture, its answers (an answer's position is its
/// index everywhere in the quiz), whether one or several answers are picked, and its points.
/// </summary>
public sealed class Question : Asset
{
    /// <summary>Which screen layout a question uses.</summary>
    public enum QuestionType
    {
        Text = 0,
        Image = 1,
    }

    /// <summary>Whether any number of answers may be picked, or exactly the last clicked one counts.</summary>
    public enum AnswerType
    {
        Multi = 0,
        Single = 1,
    }

    // Set by content only.
#pragma warning disable CS0649
    [Authored] private Sprite? _questionImage;
    [Authored] private string _info = "";
    [Authored] private Answer[] _answers = [];
    [Authored] private bool _useTimer;
    [Authored] private int _timer;
    [Authored] private AnswerType _answerType = AnswerType.Multi;
    [Authored] private QuestionType _questionType = QuestionType.Image;
    [Authored] private int _addScore = 10;
#pragma warning restore CS0649

    public Sprite? QuestionImage => _questionImage;

    public string Info => _info;

    public Answer[] Answers => _answers;

    /// <summary>Carried by the data; no quiz runs a countdown from it.</summary>
    public bool UseTimer => _useTimer;

    public int Timer => _timer;

    public AnswerType GetAnswerType => _answerType;

    public QuestionType GetQuestionType => _questionType;

    public int AddScore => _addScore;

    /// <summary>The indices of the correct answers, ascending; empty when none is correct.</summary>
    public List<int> GetCorrectAnswers()
    {
        var correct = new List<int>();
        for (var i = 0; i < _answers.Length; i++)
            if (_answers[i] != null && _answers[i].IsCorrect) correct.Add(i);
        return correct;
    }

    /// <summary>Builds a question in code, as content would.</summary>
    public static Question Create(string info, IEnumerable<Answer> answers, AnswerType answerType = AnswerType.Multi,
        QuestionType questionType = QuestionType.Image, int addScore = 10, Sprite? image = null) => new()
        {
            _info = info,
            _answers = answers.ToArray(),
            _answerType = answerType,
            _questionType = questionType,
            _addScore = addScore,
            _questionImage = image,
        };
}
