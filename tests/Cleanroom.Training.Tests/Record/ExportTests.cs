/*
 * Checks what a training record becomes when it is exported, as xAPI statements and as CSV. The
 * tests start from one fixed run, QuizRun, and vary it with record copies, so an expected text can
 * be worked out from the values of that run. The statements are read as JSON nodes, partly field
 * by field and partly against a whole expected document, while the CSV is compared line by line.
 */
using System.Text.Json.Nodes;
using Cleanroom.Platform.Training;
using Cleanroom.Record;

namespace Cleanroom.Training.Tests.Record;

public sealed class ExportTests
{
    /// <summary>
    /// A finished run that was not passed: 80 points, but two mistakes against a limit of 1. Passed
    /// is set by hand here, not worked out. The mistakes are of different kinds because the exports
    /// treat them differently.
    /// </summary>
    private static readonly TrainingRecord QuizRun = new()
    {
        Id = "0f8fad5b-d9cb-469f-a165-70867728950e",
        Trainee = "Ana",
        Training = "Quiz",
        Title = "Quiz",
        Start = new DateTimeOffset(2026, 12, 1, 9, 30, 0, TimeSpan.Zero),
        End = new DateTimeOffset(2026, 12, 1, 9, 33, 5, TimeSpan.Zero),
        Duration = 185.25,
        StepCount = 3,
        Steps = [new(0, 0, "Welcome", 2), new(0, 1, "Questions", 10), new(0, 2, "Well done", 185.25)],
        Mistakes = [new(TrainingEvents.WrongAnswer, "Which grade?", 42), new(TrainingEvents.Respawned, "KeyCard", 50)],
        Score = 80,
        MistakeLimit = 1,
        Completed = true,
        Passed = false,
    };

    [Fact]
    public void Every_statement_has_the_fields_a_learning_record_store_requires()
    {
        // A run left halfway, with an id of its own and no mistakes. It still has to yield an
        // "attempted" statement, whose result says that it was not completed.
        var abandoned = QuizRun with { Id = Guid.NewGuid().ToString(), Completed = false, Passed = false, Mistakes = [] };
        foreach (var s in XapiStatements.For(QuizRun).Concat(XapiStatements.For(abandoned)))
        {
            Assert.True(Guid.TryParse((string?)s["id"], out _));
            var actor = s["actor"]!.AsObject();
            Assert.Equal("Agent", (string?)actor["objectType"]);
            Assert.Equal("Ana", (string?)actor["account"]!["name"]);
            Assert.True(Uri.IsWellFormedUriString((string?)actor["account"]!["homePage"], UriKind.Absolute));
            Assert.StartsWith("http://adlnet.gov/expapi/verbs/", (string?)s["verb"]!["id"]);
            Assert.NotNull((string?)s["verb"]!["display"]!["en-US"]);
            Assert.True(Uri.IsWellFormedUriString((string?)s["object"]!["id"], UriKind.Absolute));
            Assert.True(DateTimeOffset.TryParse((string?)s["timestamp"], out _));
            // Not every statement has a result with a duration, so the format is checked just
            // where one is present.
            if (s["result"]?["duration"] is { } d) Assert.Matches(@"^PT(\d+H)?(\d+M)?(\d+(\.\d+)?S)?$", (string?)d);
        }
        Assert.Equal(["attempted"], XapiStatements.For(abandoned).Select(s => (string?)s["verb"]!["display"]!["en-US"]));
        Assert.Equal(false, (bool?)XapiStatements.For(abandoned)[0]["result"]!["completion"]);
    }

    [Fact]
    public void A_finished_quiz_that_was_not_passed_gives_these_statements()
    {
        var statements = XapiStatements.For(QuizRun);

        // Two mistakes give one "answered" statement: the wrong answer becomes a statement, the
        // respawn does not. The order matters to the checks below, which take "answered" at index
        // 1 and "failed" at index 3.
        Assert.Equal(["attempted", "answered", "completed", "failed"], statements.Select(s => (string?)s["verb"]!["display"]!["en-US"]));
        // The values follow from QuizRun: 185.25 seconds are 3 minutes and 5.25 seconds, the
        // timestamp is the end of the run, and the mistakes extension counts both mistakes,
        // including the respawn that has no statement of its own.
        var expected = JsonNode.Parse("""
            {
              "id": "ID",
              "actor": { "objectType": "Agent", "name": "Ana", "account": { "homePage": "https://cleanroom-trainer.invalid", "name": "Ana" } },
              "verb": { "id": "http://adlnet.gov/expapi/verbs/failed", "display": { "en-US": "failed" } },
              "object": {
                "objectType": "Activity",
                "id": "urn:cleanroom-trainer:training:Quiz",
                "definition": { "name": { "en-US": "Quiz" }, "type": "http://adlnet.gov/expapi/activities/lesson" }
              },
              "result": {
                "success": false,
                "completion": true,
                "duration": "PT3M5.25S",
                "score": { "raw": 80 },
                "extensions": { "urn:cleanroom-trainer:mistakes": 2 }
              },
              "context": { "platform": "Cleanroom Trainer", "language": "en-US", "registration": "0f8fad5b-d9cb-469f-a165-70867728950e" },
              "timestamp": "2026-12-01T09:33:05.000Z"
            }
            """)!;
        // The id is derived from the run's id, the verb and a number, so it is computed with the
        // same function instead of being written out. The comparison then covers the complete
        // document.
        expected["id"] = XapiStatements.StatementId(QuizRun.Id, "failed", 0);
        Assert.True(JsonNode.DeepEquals(expected, statements[3]), statements[3].ToJsonString());
        var answered = statements[1];
        Assert.Equal("Which grade?", (string?)answered["object"]!["definition"]!["name"]!["en-US"]);
        Assert.Equal("urn:cleanroom-trainer:training:Quiz", (string?)answered["context"]!["contextActivities"]!["parent"]![0]!["id"]);
        // A mistake holds seconds since the start: 42 seconds after 09:30:00 is 09:30:42.
        Assert.Equal("2026-12-01T09:30:42.000Z", (string?)answered["timestamp"]);
    }

    [Fact]
    public void The_same_run_gives_the_same_statement_ids_and_another_run_others()
    {
        // Ids must depend on the run alone, so that sending a run again does not look like new
        // statements. Two separate exports have to agree, another run id must share none of them,
        // and the four statements of one run must differ from each other.
        var again = XapiStatements.For(QuizRun).Select(s => (string?)s["id"]);
        Assert.Equal(XapiStatements.For(QuizRun).Select(s => (string?)s["id"]), again);
        var other = XapiStatements.For(QuizRun with { Id = "7c9e6679-7425-40de-944b-e07fc1f90ae7" }).Select(s => (string?)s["id"]);
        Assert.Empty(again.Intersect(other));
        Assert.Equal(4, again.Distinct().Count());
    }

    /// <summary>
    /// The cases cover the parts that are left out. 3723.5 is one hour, two minutes and 3.5
    /// seconds; 3600 leaves no minutes or seconds to write; 37.066 is rounded to two decimals; and
    /// zero still needs one part, so it becomes PT0S.
    /// </summary>
    [Theory]
    [InlineData(0, "PT0S")]
    [InlineData(37.066, "PT37.07S")]
    [InlineData(68, "PT1M8S")]
    [InlineData(3723.5, "PT1H2M3.5S")]
    [InlineData(3600, "PT1H")]
    public void Durations_are_written_in_ISO_8601(double seconds, string expected) => Assert.Equal(expected, XapiStatements.Duration(seconds));

    [Fact]
    public void The_CSV_has_a_row_per_run_quotes_what_needs_quoting_and_defuses_formulas()
    {
        // The second run has a name that a spreadsheet would take for a formula and that contains
        // quotes. Its null score and empty mistake list show how missing values are written.
        var csv = CsvExport.Write([QuizRun, QuizRun with { Trainee = "=HYPERLINK(\"x\")", Score = null, Mistakes = [], Passed = true }]);

        var lines = csv.Split("\r\n");
        Assert.Equal(string.Join(",", CsvExport.Columns), lines[0]);
        Assert.Equal("Ana,Quiz,Quiz,2026-12-01T09:30:00Z,2026-12-01T09:33:05Z,185.25,3,3,2,80,true,false,wrong answer: Which grade?; dropped object: KeyCard", lines[1]);
        // An apostrophe goes before the equals sign so that the cell is read as text, then the
        // field is quoted and its inner quotes doubled. The null score leaves two commas side by
        // side, and the empty mistake list leaves nothing after the last one.
        Assert.Equal("\"'=HYPERLINK(\"\"x\"\")\",Quiz,Quiz,2026-12-01T09:30:00Z,2026-12-01T09:33:05Z,185.25,3,3,0,,true,true,", lines[2]);
        // Splitting leaves an empty piece after the last row, which shows that this row also ends
        // with a line break.
        Assert.Equal("", lines[3]);
    }
}
