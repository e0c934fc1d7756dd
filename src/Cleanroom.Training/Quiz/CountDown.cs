using System.Collections;
using Cleanroom.Platform;
using Cleanroom.Platform.UI;

namespace Cleanroom.Quiz;

/// <summary>Counts down a second at a time before a quiz, wishes good luck for 3 s, then switches the quiz on and itself off.</summary>
public sealed class CountDown : Behaviour
{
    public int countdownTime;

    public Text? countdownDisplay;

    public SceneNode? Quiz;

    public SceneNode? CountDownObj;

    protected override void Start() => StartRoutine(CountdownToStart());

    private IEnumerator CountdownToStart()
    {
        while (countdownTime > 0)
        {
            if (countdownDisplay != null) countdownDisplay.text = "Quiz will start in: " + countdownTime;
            yield return new WaitForSeconds(1);
            countdownTime -= 1;
        }
        if (countdownDisplay != null) countdownDisplay.text = "GOOD LUCK!";
        yield return new WaitForSeconds(3);
        Quiz?.SetActive(true);
        CountDownObj?.SetActive(false);
    }
}
