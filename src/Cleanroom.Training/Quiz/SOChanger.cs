using Cleanroom.Platform;
using Cleanroom.Platform.UI;

namespace Cleanroom.Quiz;

/// <summary>Steps through the panels of a panel quiz, round from the last to the first, and counts its questions.</summary>
public sealed class SOChanger : Behaviour
{
    public AnswerSO[] panelAssets = [];

    public AnswerDisplay? answerss;

    private int currentIndex;

    public Text? countText;

    public int CountQuestion;

    private int countNumber;

    public int CurrentIndex => currentIndex;

    protected override void Awake()
    {
        // Without panels there is nothing to show; say so once rather than read a panel that is not there.
        if (panelAssets.Length == 0)
        {
            Log.Warning("SOChanger has no panel assets; no panel is shown", Node);
            return;
        }
        ChangePanel(0);
    }

    public void ChangePanel(int step)
    {
        if (panelAssets.Length == 0) return;
        currentIndex += step;
        if (currentIndex < 0) currentIndex = panelAssets.Length - 1;
        else if (currentIndex > panelAssets.Length - 1) currentIndex = 0;
        if (answerss != null) answerss.Display(panelAssets[currentIndex]);
    }

    public void Count()
    {
        countNumber += 1;
        if (countText != null) countText.text = "Question " + countNumber + " of " + CountQuestion;
        if (countNumber >= CountQuestion) countNumber = 0;
    }
}
