using System.Globalization;
using System.Text;

namespace Cleanroom.Record;

/// <summary>
/// Records as CSV (RFC 4180), a row per run. A cell that a spreadsheet would take for a formula
/// (starting with =, +, -, @ or a control character) is written with a leading apostrophe, since
/// names and texts come from the trainee.
/// </summary>
public static class CsvExport
{
    public static readonly string[] Columns =
        ["trainee", "training", "title", "start", "end", "duration_s", "steps_reached", "steps_total", "mistakes", "score", "completed", "passed", "mistake_list"];

    public static string Write(IEnumerable<TrainingRecord> records)
    {
        var b = new StringBuilder();
        b.Append(string.Join(",", Columns)).Append("\r\n");
        foreach (var r in records)
        {
            string[] cells =
            [
                r.Trainee, r.Training, r.Title,
                r.Start.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
                r.End.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
                r.Duration.ToString("0.###", CultureInfo.InvariantCulture),
                r.Steps.Select(s => (s.Chapter, s.Step)).Distinct().Count().ToString(CultureInfo.InvariantCulture),
                r.StepCount.ToString(CultureInfo.InvariantCulture),
                r.Mistakes.Count.ToString(CultureInfo.InvariantCulture),
                r.Score?.ToString(CultureInfo.InvariantCulture) ?? "",
                r.Completed ? "true" : "false",
                r.Passed ? "true" : "false",
                string.Join("; ", r.Mistakes.Select(m => m.Describe())),
            ];
            b.Append(string.Join(",", cells.Select(Cell))).Append("\r\n");
        }
        return b.ToString();
    }

    public static string Cell(string value)
    {
        if (value.Length > 0 && (value[0] is '=' or '+' or '-' or '@' || char.IsControl(value[0]))) value = "'" + value;
        return value.IndexOfAny([',', '"', '\r', '\n']) >= 0 ? "\"" + value.Replace("\"", "\"\"") + "\"" : value;
    }
}
