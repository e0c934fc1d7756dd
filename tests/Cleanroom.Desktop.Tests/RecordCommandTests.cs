using System.Text.Json.Nodes;
using Cleanroom.Record;

namespace Cleanroom.Desktop.Tests;

/// <summary>The record commands, run as the program on a data folder of their own.</summary>
public sealed class RecordCommandTests
{
    private static TrainingRecord Run(string trainee, string training, int day, bool passed) => new()
    {
        Trainee = trainee,
        Training = training,
        Title = Cleanroom.Platform.Interaction.DisplayName.Words(training),
        Start = new DateTimeOffset(2026, 12, day, 9, 0, 0, TimeSpan.Zero),
        End = new DateTimeOffset(2026, 12, day, 9, 1, 0, TimeSpan.Zero),
        Duration = 61,
        StepCount = 9,
        Steps = [new(0, 0, "Welcome", 2)],
        Completed = true,
        Passed = passed,
    };

    private static string DataWith(params TrainingRecord[] records)
    {
        var data = ProgramRunner.TempFolder();
        var store = new RecordStore(data);
        foreach (var r in records) store.Add(r);
        return data;
    }

    [Fact]
    public void List_prints_a_row_per_run_and_narrows_to_a_trainee_and_a_date()
    {
        var data = DataWith(Run("Ana", "DoorDisinfection", 1, true), Run("Ben", "Gowning", 2, false), Run("Ana", "Gowning", 3, true));

        var all = ProgramRunner.Run("record", "list", "--data-dir", data);
        var ana = ProgramRunner.Run("record", "list", "--data-dir", data, "--trainee", "Ana", "--since", "2026-12-02");

        Assert.Equal(0, all.ExitCode);
        var rows = all.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(4, rows.Length);
        Assert.Matches(@"^Ana\s+Door disinfection\s+2026-12-01 09:00\s+1:01\s+1 of 9\s+0\s+-\s+Passed$", rows[1]);
        Assert.Matches(@"^Ben\s+Gowning\s+2026-12-02 09:00\s+1:01\s+1 of 9\s+0\s+-\s+Not passed$", rows[2]);
        Assert.Equal(2, ana.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.Contains("Ana      Gowning", ana.Output);
    }

    [Fact]
    public void Export_writes_xapi_statements_to_a_file_and_csv_to_the_console()
    {
        var data = DataWith(Run("Ana", "DoorDisinfection", 1, true), Run("Ben", "Gowning", 2, false));
        var file = Path.Combine(data, "statements.json");

        var xapi = ProgramRunner.Run("record", "export", "--data-dir", data, "--format", "xapi", "--out", file);
        var csv = ProgramRunner.Run("record", "export", "--data-dir", data, "--format", "csv", "--trainee", "Ben");

        Assert.Equal(0, xapi.ExitCode);
        Assert.Contains($"2 records written to {file}", xapi.Output);
        var statements = JsonNode.Parse(File.ReadAllText(file))!.AsArray();
        Assert.Equal(["attempted", "completed", "passed", "attempted", "completed", "failed"], statements.Select(s => (string?)s!["verb"]!["display"]!["en-US"]));
        Assert.Equal(0, csv.ExitCode);
        var lines = csv.Output.Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("Ben,Gowning,Gowning,2026-12-02T09:00:00Z", lines[1]);
    }

    [Theory]
    [InlineData("export --format pdf", "Argument 'pdf' not recognized")]
    [InlineData("export --format csv --since yesterday", "--since takes a date (2026-12-01) or a time (2026-12-01T14:00Z); \"yesterday\" is neither")]
    [InlineData("send --to ftp://lrs.example/xapi", "--to takes the http or https address")]
    [InlineData("send --to https://robot:hunter2@lrs.example/xapi", "--to must not hold a login; set CLEANROOM_LRS_USER and CLEANROOM_LRS_PASSWORD instead")]
    public void Wrong_options_are_refused_before_anything_runs(string args, string message)
    {
        var result = ProgramRunner.Run(["record", .. args.Split(' '), "--data-dir", ProgramRunner.TempFolder()]);
        Assert.Equal(1, result.ExitCode);
        Assert.Contains(message, result.Errors);
        Assert.DoesNotContain("hunter2", result.Output + result.Errors);
    }

    [Fact]
    public void Sending_to_a_store_that_cannot_be_reached_fails_clearly_without_showing_the_login()
    {
        var data = DataWith(Run("Ana", "DoorDisinfection", 1, true));
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        var result = ProgramRunner.RunWith(
            new Dictionary<string, string?> { ["CLEANROOM_LRS_USER"] = "robot", ["CLEANROOM_LRS_PASSWORD"] = "hunter2" },
            "record", "send", "--data-dir", data, "--to", $"http://127.0.0.1:{port}/xapi/");

        Assert.Equal(1, result.ExitCode);
        Assert.Contains($"the learning record store at http://127.0.0.1:{port}/xapi/statements cannot be reached", result.Errors);
        Assert.Contains("3 statements were not sent, the next send tries them again", result.Errors);
        Assert.DoesNotContain("hunter2", result.Output + result.Errors);
        Assert.DoesNotContain("hunter2", string.Concat(Directory.GetFiles(data, "*", SearchOption.AllDirectories).Select(File.ReadAllText)));
    }

    [Fact]
    public void Switched_off_an_autoplayed_training_writes_nothing_switched_on_it_is_listed_and_forget_removes_it()
    {
        var data = ProgramRunner.TempFolder();

        Assert.Equal(0, ProgramRunner.Run("record", "off", "--data-dir", data).ExitCode);
        Assert.Equal(0, ProgramRunner.Run("autoplay", "DoorDisinfection", "--data-dir", data).ExitCode);
        Assert.Equal("no records\n", ProgramRunner.Run("record", "list", "--data-dir", data).Output);
        Assert.False(Directory.Exists(Path.Combine(data, RecordStore.FolderName)));

        Assert.Equal(0, ProgramRunner.Run("record", "on", "--data-dir", data).ExitCode);
        Assert.Equal(0, ProgramRunner.Run("autoplay", "DoorDisinfection", "--data-dir", data).ExitCode);
        var list = ProgramRunner.Run("record", "list", "--data-dir", data);
        Assert.Matches(@"\nGuest\s+Door disinfection\s+\S+ \S+\s+0:38\s+9 of 9\s+0\s+-\s+Passed\n$", list.Output);

        var forget = ProgramRunner.Run("record", "forget", "Guest", "--data-dir", data);
        Assert.Contains("1 record removed", forget.Output);
        Assert.Equal("no records\n", ProgramRunner.Run("record", "list", "--data-dir", data).Output);
    }
}
