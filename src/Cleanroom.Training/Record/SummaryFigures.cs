using System.Globalization;

namespace Cleanroom.Record;

/// <summary>What the summary at a training's end and the menu say about a run, as text.</summary>
public static class SummaryFigures
{
    /// <summary>The most mistakes the summary lists one by one; the rest are counted.</summary>
    public const int ListedMistakes = 5;

    /// <summary>Game seconds as "m:ss" (or "h:mm:ss").</summary>
    public static string Time(double seconds)
    {
        var t = TimeSpan.FromSeconds(Math.Round(Math.Max(0, seconds), MidpointRounding.AwayFromZero));
        return t.TotalHours >= 1
            ? string.Create(CultureInfo.InvariantCulture, $"{(int)t.TotalHours}:{t.Minutes:00}:{t.Seconds:00}")
            : string.Create(CultureInfo.InvariantCulture, $"{t.Minutes}:{t.Seconds:00}");
    }

    /// <summary>"9 of 9", or just the number reached when the total is not known.</summary>
    public static string Steps(TrainingRecord r)
    {
        var reached = r.Steps.Select(s => (s.Chapter, s.Step)).Distinct().Count();
        return r.StepCount > 0 ? $"{reached} of {r.StepCount}" : reached.ToString(CultureInfo.InvariantCulture);
    }

    public static string Result(TrainingRecord r) => r.Passed ? "Passed" : r.Completed ? "Not passed" : "Not finished";

    /// <summary>The summary's figures in order: label and value.</summary>
    public static IReadOnlyList<(string Label, string Value)> Lines(TrainingRecord r)
    {
        var lines = new List<(string, string)> { ("Time taken", Time(r.Duration)) };
        // A training without narration (the quiz) has no steps to tell.
        if (r.StepCount > 0 || r.Steps.Count > 0) lines.Add(("Steps", Steps(r)));
        lines.Add(("Mistakes", r.MistakeLimit is { } limit
            ? string.Create(CultureInfo.InvariantCulture, $"{r.Mistakes.Count} (at most {limit})")
            : r.Mistakes.Count.ToString(CultureInfo.InvariantCulture)));
        if (r.Score is { } score) lines.Add(("Score", score.ToString(CultureInfo.InvariantCulture)));
        lines.Add(("Result", Result(r)));
        return lines;
    }

    /// <summary>The mistakes as lines, with their game time; past <see cref="ListedMistakes"/>, one line counts the rest.</summary>
    public static IReadOnlyList<string> MistakeLines(TrainingRecord r)
    {
        var lines = r.Mistakes.Take(ListedMistakes).Select(m => $"{Time(m.Time)}  {m.Describe()}").ToList();
        if (r.Mistakes.Count > ListedMistakes) lines.Add($"and {r.Mistakes.Count - ListedMistakes} more");
        return lines;
    }

    /// <summary>A run in one short phrase, for the menu: "Passed, 3:12" or "Not passed, 2 mistakes, score 40".</summary>
    public static string Brief(TrainingRecord r)
    {
        var parts = new List<string> { Result(r), Time(r.Duration) };
        if (r.Mistakes.Count > 0) parts.Add(r.Mistakes.Count == 1 ? "1 mistake" : $"{r.Mistakes.Count} mistakes");
        if (r.Score is { } s) parts.Add(string.Create(CultureInfo.InvariantCulture, $"score {s}"));
        return string.Join(", ", parts);
    }
}
