using Cleanroom.Platform;

namespace Cleanroom.Quiz;

/// <summary>One answer of a question: its text and whether picking it is required for a right response.</summary>
[Serializable]
public sealed class Answer
{
    // Set by content only.
#pragma warning disable CS0649
    [Authored] private string _info = "";
    [Authored] private bool _isCorrect;
#pragma warning restore CS0649

    public Answer()
    {
    }

    public Answer(string info, bool isCorrect)
    {
        _info = info;
        _isCorrect = isCorrect;
    }

    public string Info => _info;

    public bool IsCorrect => _isCorrect;
}
