using System.Globalization;
using Cleanroom.Platform;
using Cleanroom.Platform.UI;

namespace Cleanroom.Quiz;

/// <summary>
/// Shows the stored quiz high score when its node comes on (the finish screen), and switches its
/// marker on when the quiz just beat the high score it found at its start. It logs both scores,
/// so that a run can be checked from its log.
/// </summary>
public sealed class HighscoreDisplay : Behaviour
{
    public GameEvents? events;

    public Text? text;

    /// <summary>The shown text; {0} stands for the high score.</summary>
    public string format = "High score: {0}";

    /// <summary>Shown only when this quiz set a new high score.</summary>
    public SceneNode? newHighscoreMarker;

    protected override void OnEnable()
    {
        var best = Engine.Settings.GetInt(GameManagerBase.SavePrefKey);
        if (text != null) text.text = string.Format(CultureInfo.InvariantCulture, format, best);
        var score = events?.CurrentFinalScore ?? 0;
        newHighscoreMarker?.SetActive(events != null && score > events.StartupHighscore && score == best);
        Log.Info($"Quiz finished with {score} points; the high score is {best}", Node);
    }
}
