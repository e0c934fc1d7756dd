/*
 * Turns one finished or abandoned training run into a list of JSON statements, without sending or
 * storing them. For walks the record and builds each activity and result, and Statement wraps them
 * with actor, verb, context and time. Duration, StatementId and Hash supply the text forms.
 * Nothing is shared between calls and no clock is read, so the output depends only on the record
 * and the home page.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Cleanroom.Record;

/// <summary>
/// Records as xAPI statements for a learning record store: per run an "attempted" statement at its
/// start, and for a finished run "completed" and then "passed" or "failed" with the duration, the
/// score and the mistakes; every wrong quiz answer is an "answered" statement. Statement ids are
/// derived from the run's id and the statement's place, so the same run gives the same statements.
/// </summary>
public static class XapiStatements
{
    public const string Version = "1.0.3";

    /// <summary>Where trainee accounts live when no other home page is given.</summary>
    public const string DefaultHomePage = "https://cleanroom-trainer.invalid";

    /// <summary>Trainings are activities named under this prefix and their scene.</summary>
    public const string ActivityPrefix = "urn:cleanroom-trainer:training:";

    public const string MistakesExtension = "urn:cleanroom-trainer:mistakes";

    /// <summary>
    /// Statement appends the bare verb to this prefix, and the same word goes into the id hash and
    /// the display name.
    /// </summary>
    private const string Verbs = "http://adlnet.gov/expapi/verbs/";

    /// <summary>A training's activity id.</summary>
    public static string ActivityId(string training) => ActivityPrefix + Uri.EscapeDataString(training);

    /// <summary>
    /// The list runs attempted, answered in the order of the mistakes, completed, then passed or
    /// failed. A run left early stops after the answers, and its attempted statement carries
    /// completion false and the duration instead.
    /// </summary>
    public static List<JsonObject> For(TrainingRecord r, string homePage = DefaultHomePage)
    {
        var statements = new List<JsonObject>
        {
            Statement(r, "attempted", 0, r.Start, Training(r), r.Completed ? null : new JsonObject
            {
                ["completion"] = false,
                ["duration"] = Duration(r.Duration),
            }, homePage),
        };
        // Numbers the wrong answers from 1, so that two of them in one run get different statement
        // ids even when their text is the same.
        var answer = 0;
        foreach (var m in r.Mistakes)
        {
            // Other kinds of mistake get no statement of their own; they show only in the count
            // under the extension.
            if (m.Kind != "wrong answer") continue;
            answer++;
            var question = new JsonObject
            {
                ["objectType"] = "Activity",
                ["id"] = $"{ActivityId(r.Training)}/question/{Hash(m.Text)}",
                ["definition"] = new JsonObject
                {
                    ["name"] = new JsonObject { ["en-US"] = m.Text },
                    ["type"] = "http://adlnet.gov/expapi/activities/cmi.interaction",
                },
            };
            // The mistake's time is in game seconds from the run's start, so it is added to the
            // wall-clock start: 12.5 gives a timestamp 12.5 seconds after it.
            statements.Add(Statement(r, "answered", answer, r.Start.AddSeconds(m.Time), question, new JsonObject { ["success"] = false }, homePage, parent: true));
        }
        if (r.Completed)
        {
            statements.Add(Statement(r, "completed", 0, r.End, Training(r), new JsonObject
            {
                ["completion"] = true,
                ["duration"] = Duration(r.Duration),
            }, homePage));
            var result = new JsonObject
            {
                ["success"] = r.Passed,
                ["completion"] = true,
                ["duration"] = Duration(r.Duration),
            };
            // A score of 0 is still written; only a missing one leaves the key out.
            if (r.Score is { } score) result["score"] = new JsonObject { ["raw"] = score };
            result["extensions"] = new JsonObject { [MistakesExtension] = r.Mistakes.Count };
            statements.Add(Statement(r, r.Passed ? "passed" : "failed", 0, r.End, Training(r), result, homePage));
        }
        return statements;
    }

    /// <summary>Seconds as an ISO 8601 duration: "PT37.07S", "PT1M8S", "PT1H2M3S".</summary>
    public static string Duration(double seconds)
    {
        // Rounding to whole hundredths before splitting lets the carry reach the minutes: 59.999
        // becomes 6000, which gives PT1M and not PT60S. Negative input counts as 0.
        var centis = (long)Math.Round(Math.Max(0, seconds) * 100);
        var hours = centis / 360000;
        var minutes = centis / 6000 % 60;
        var rest = centis % 6000 / 100.0;
        var b = new StringBuilder("PT");
        if (hours > 0) b.Append(hours.ToString(CultureInfo.InvariantCulture)).Append('H');
        if (minutes > 0) b.Append(minutes.ToString(CultureInfo.InvariantCulture)).Append('M');
        // Zero seconds are left out after hours or minutes, but a zero duration still needs one
        // part and gives PT0S.
        if (rest > 0 || (hours == 0 && minutes == 0)) b.Append(rest.ToString("0.##", CultureInfo.InvariantCulture)).Append('S');
        return b.ToString();
    }

    /// <summary>A name-based UUID (version 5 layout) of a run's id and a statement's place in it.</summary>
    public static string StatementId(string recordId, string verb, int index)
    {
        // Changing this text changes the id of every statement, so a run exported again would no
        // longer match its earlier statements.
        var hash = SHA1.HashData(Encoding.UTF8.GetBytes($"cleanroom-trainer/{recordId}/{verb}/{index}"));
        var bytes = hash.AsSpan(0, 16).ToArray();
        // The high four bits become the version, 5: 0xAB turns into 0x5B. The next line sets the
        // top two bits to the variant, 10: 0xFF turns into 0xBF.
        bytes[6] = (byte)((bytes[6] & 0x0F) | 0x50);
        bytes[8] = (byte)((bytes[8] & 0x3F) | 0x80);
        // Big-endian order keeps the bytes as hashed, so the version digit opens the third group.
        return new Guid(bytes, bigEndian: true).ToString("D");
    }

    private static JsonObject Statement(TrainingRecord r, string verb, int index, DateTimeOffset when, JsonObject activity, JsonObject? result, string homePage, bool parent = false)
    {
        var context = new JsonObject
        {
            ["platform"] = "Cleanroom Trainer",
            ["language"] = "en-US",
        };
        // Ties a run's statements together; an id that is not a GUID leaves the key out.
        if (Guid.TryParse(r.Id, out var registration)) context["registration"] = registration.ToString("D");
        if (parent) context["contextActivities"] = new JsonObject { ["parent"] = new JsonArray(Training(r)) };
        var statement = new JsonObject
        {
            ["id"] = StatementId(r.Id, verb, index),
            ["actor"] = new JsonObject
            {
                ["objectType"] = "Agent",
                ["name"] = r.Trainee,
                ["account"] = new JsonObject { ["homePage"] = homePage, ["name"] = r.Trainee },
            },
            ["verb"] = new JsonObject
            {
                ["id"] = Verbs + verb,
                ["display"] = new JsonObject { ["en-US"] = verb },
            },
            ["object"] = activity,
        };
        if (result != null) statement["result"] = result;
        statement["context"] = context;
        // The Z is literal text, so the time must be converted to UTC first.
        statement["timestamp"] = when.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        return statement;
    }

    /// <summary>
    /// Builds a new object on each call, because a JSON node can have only one parent and adding it
    /// to a second throws.
    /// </summary>
    private static JsonObject Training(TrainingRecord r) => new()
    {
        ["objectType"] = "Activity",
        ["id"] = ActivityId(r.Training),
        ["definition"] = new JsonObject
        {
            ["name"] = new JsonObject { ["en-US"] = r.Title.Length > 0 ? r.Title : r.Training },
            ["type"] = "http://adlnet.gov/expapi/activities/lesson",
        },
    };

    /// <summary>
    /// The first 8 bytes as 16 hex digits: the same question text gives the same activity id in
    /// every run, and reworded text gives a new one.
    /// </summary>
    private static string Hash(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)), 0, 8);
}
