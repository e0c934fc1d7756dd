using System.Globalization;
using Cleanroom.Platform;
using Cleanroom.Platform.UI;

namespace Cleanroom.Record;

/// <summary>
/// The scene menu's "My progress": the signed-in trainee's runs, newest first, one line each
/// (when, which training, result, time, mistakes, score), in the Text on its own node. The list
/// is read again each time the panel is switched on.
/// </summary>
public sealed class ProgressPanel : Behaviour
{
    /// <summary>The most runs listed.</summary>
    public int shown = 12;

    public const string Empty = "No trainings recorded yet.";

    protected override void OnEnable()
    {
        var text = Node.GetComponent<Text>();
        if (text == null)
        {
            Log.Warning($"ProgressPanel on {Node.Path} has no Text on its node to list the runs in", Node);
            return;
        }
        text.text = string.Join("\n", Lines(TraineeRecorder.RunsOf(Engine), shown));
    }

    /// <summary>The lines for a trainee's runs (oldest first): the newest <paramref name="max"/>, newest first.</summary>
    public static IReadOnlyList<string> Lines(IReadOnlyList<TrainingRecord> runs, int max)
    {
        if (runs.Count == 0) return [Empty];
        var lines = new List<string>();
        for (var i = runs.Count - 1; i >= 0 && lines.Count < max; i--)
        {
            var r = runs[i];
            lines.Add($"{r.Start.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)}   {r.Title}   {SummaryFigures.Brief(r)}");
        }
        if (runs.Count > max) lines.Add($"and {runs.Count - max} earlier");
        return lines;
    }
}
