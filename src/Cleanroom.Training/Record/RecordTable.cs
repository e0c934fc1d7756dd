/*
 * Turns records into aligned text columns in two passes: the first makes each cell a string, the
 * second pads the cells to their column's width. Rows keep the order they are given in, so the
 * caller has to sort them. Trainee and title pass through Plain before they are measured.
 */
using System.Globalization;
using System.Text;

namespace Cleanroom.Record;

/// <summary>Records as a plain text table for the console, a row per run, oldest first.</summary>
public static class RecordTable
{
    public static string Write(IReadOnlyList<TrainingRecord> records)
    {
        if (records.Count == 0) return "no records\n";
        var rows = new List<string[]> { new[] { "Trainee", "Training", "Started (UTC)", "Time", "Steps", "Mistakes", "Score", "Result" } };
        foreach (var r in records)
        {
            rows.Add(
            [
                Plain(r.Trainee), Plain(r.Title.Length > 0 ? r.Title : r.Training),
                r.Start.ToUniversalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture),
                SummaryFigures.Time(r.Duration), SummaryFigures.Steps(r),
                r.Mistakes.Count.ToString(CultureInfo.InvariantCulture),
                r.Score?.ToString(CultureInfo.InvariantCulture) ?? "-",
                SummaryFigures.Result(r),
            ]);
        }
        // The heading row counts too: with the names "Ann" and "Christopher" the first column is
        // 11 wide, so "Trainee" gets 4 spaces and "Ann" 8, before the two that part the columns.
        var widths = Enumerable.Range(0, rows[0].Length).Select(c => rows.Max(row => row[c].Length)).ToArray();
        var b = new StringBuilder();
        foreach (var row in rows)
            b.Append(string.Join("  ", row.Select((cell, c) => cell.PadRight(widths[c]))).TrimEnd()).Append('\n');
        return b.ToString();
    }

    // A typed name may hold control characters; the console would act on them.
    private static string Plain(string text) => string.Concat(text.Select(c => char.IsControl(c) ? '?' : c));
}
