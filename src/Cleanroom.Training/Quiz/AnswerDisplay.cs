using Cleanroom.Platform;

namespace Cleanroom.Quiz;

/// <summary>Shows one panel of a panel quiz in its container, in place of the one shown before.</summary>
public sealed class AnswerDisplay : Behaviour
{
    /// <summary>The container under which the current panel is placed.</summary>
    public SceneNode? answerPref;

    public void Display(AnswerSO _answerDisplay)
    {
        if (answerPref == null || _answerDisplay?.LoadAnswerPref == null) return;
        if (answerPref.Children.Count > 0) Destroy(answerPref.Children[0]);
        Instantiate(_answerDisplay.LoadAnswerPref, answerPref);
    }
}
