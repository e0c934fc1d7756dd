using System.Numerics;
using Cleanroom.Platform;
using Cleanroom.Platform.UI;

namespace Cleanroom.Quiz;

/// <summary>An answer button of a panel quiz: pressed, it turns green when right and red when wrong.</summary>
public sealed class AnswerScript : Behaviour
{
    public static readonly Vector4 RightColour = new(0, 1, 0, 1);
    public static readonly Vector4 WrongColour = new(1, 0, 0, 1);

    public bool isCorrect;

    public void Answer()
    {
        var image = GetComponent<Image>();
        if (isCorrect)
        {
            if (image != null) image.color = RightColour;
            Log.Info("Correct Answer", Node);
        }
        else
        {
            if (image != null) image.color = WrongColour;
            Log.Info("Wrong Answer", Node);
        }
    }
}
