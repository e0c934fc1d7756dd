using Cleanroom.Platform;
using Cleanroom.Platform.UI;

namespace Cleanroom.Record;

/// <summary>
/// A scene-menu button's line about the trainee's results in its training: the best run and the
/// last one, read from the record when the menu opens. Shown in the Text on its own node.
/// </summary>
public sealed class TrainingResult : Component
{
    /// <summary>The training's scene, as the button loads it.</summary>
    public string training = "";

    public const string NotYet = "Not yet trained";

    protected override void Start()
    {
        var text = Node.GetComponent<Text>();
        if (text == null)
        {
            Log.Warning($"TrainingResult on {Node.Path} has no Text on its node to show the results in", Node);
            return;
        }
        text.text = Describe(TraineeRecorder.RunsOf(Engine).Where(r => r.Training == training).ToList());
    }

    /// <summary>"Best: Passed, 0:38 · Last: Not passed, 1:02, 2 mistakes" for one training's runs, oldest first.</summary>
    public static string Describe(IReadOnlyList<TrainingRecord> runs)
    {
        if (runs.Count == 0) return NotYet;
        var best = runs[0];
        foreach (var r in runs)
            if (r.BetterThan(best)) best = r;
        var last = runs[^1];
        return runs.Count == 1
            ? $"Last: {SummaryFigures.Brief(last)}"
            : $"Best: {SummaryFigures.Brief(best)} · Last: {SummaryFigures.Brief(last)}";
    }
}
