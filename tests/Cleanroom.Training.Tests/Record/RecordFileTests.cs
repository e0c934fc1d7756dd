/*
 * Checks the record files on disk: naming, damaged lines, a writer killed in the middle of its
 * work, and removal. A store keeps one file per trainee with one JSON record per line, and the
 * tests reach it through Add, For, FileFor and Forget. Several tests read back through a second
 * store on the same folder, so the result comes from the file and not from memory. Tests get a
 * temporary folder of their own, deleted in Dispose.
 */
using System.Diagnostics;
using System.Text;
using Cleanroom.Record;

namespace Cleanroom.Training.Tests.Record;

public sealed class RecordFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the random part of the name keeps the
    /// cases from seeing each other's files.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "cleanroom-records-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Deleting a folder that does not exist would throw, so a test that stopped before writing
        // anything must not fail a second time here.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    private static TrainingRecord Run(string trainee, string training = "DoorDisinfection", int minute = 0) => new()
    {
        Trainee = trainee,
        Training = training,
        Title = "Door disinfection",
        Start = new DateTimeOffset(2026, 12, 1, 9, minute, 0, TimeSpan.Zero),
        End = new DateTimeOffset(2026, 12, 1, 9, minute + 1, 0, TimeSpan.Zero),
        Duration = 61.5,
        Completed = true,
        Passed = true,
    };

    /// <summary>
    /// The names try path steps, a reserved device name, characters that file systems refuse, outer
    /// spaces, letters beyond ASCII, and control characters.
    /// </summary>
    [Theory]
    [InlineData("../../etc/passwd")]
    [InlineData("..")]
    [InlineData("CON")]
    [InlineData("a/b\\c:d*e?f\"g<h>i|j")]
    [InlineData("  padded  ")]
    [InlineData("Zoë 李")]
    [InlineData("name\0with\nnul")]
    public void A_name_becomes_a_plain_file_name_in_the_records_folder_and_its_records_come_back(string name)
    {
        var file = RecordFile.FileName(name);
        Assert.Matches("^[a-z0-9-]+-[0-9a-f]{10}\\.jsonl$", file);

        var store = new RecordStore(folder);
        // The record is stored under the trimmed name but looked up below with the raw one, so "
        // padded  " comes back only if the lookup trims as well.
        store.Add(Run(name.Trim()));
        // Comparing full paths shows that a name such as "../../etc/passwd" cannot lead out of the
        // records folder.
        Assert.Equal(Path.GetFullPath(store.Folder), Path.GetDirectoryName(Path.GetFullPath(store.FileFor(name)))!);
        Assert.Equal(name.Trim(), Assert.Single(store.For(name)).Trainee);
    }

    [Fact]
    public void Names_that_differ_only_in_case_or_punctuation_keep_files_of_their_own()
    {
        // In lower case and without punctuation these names would be much the same, so the
        // hexadecimal ending of the file name has to keep them apart.
        string[] names = ["Ana", "ana", "Ana!", "A.na"];
        Assert.Equal(names.Length, names.Select(RecordFile.FileName).Distinct().Count());
        var store = new RecordStore(folder);
        foreach (var n in names) store.Add(Run(n));
        foreach (var n in names) Assert.Equal(n, Assert.Single(store.For(n)).Trainee);
    }

    [Fact]
    public void A_damaged_line_is_skipped_with_a_warning_naming_the_file_and_line_and_the_next_record_starts_a_line_of_its_own()
    {
        var store = new RecordStore(folder);
        store.Add(Run("Ana", minute: 1));
        store.Add(Run("Ana", minute: 2));
        var path = store.FileFor("Ana");
        File.AppendAllText(path, "{\"not a record\": tr\n");
        // A line torn by a crash: no newline at its end.
        var torn = File.ReadAllText(path).Split('\n')[0];
        File.AppendAllText(path, torn[..(torn.Length / 2)]);
        // The file now ends in the middle of a line. Were this record simply appended, it would be
        // glued to the torn half and lost with it, so Add has to begin a new line first.
        store.Add(Run("Ana", minute: 3));

        var warnings = new List<string>();
        var records = new RecordStore(folder, warnings.Add).For("Ana");

        Assert.Equal([1, 2, 3], records.Select(r => r.Start.Minute));
        Assert.Equal([$"{path}:3: a damaged record is skipped", $"{path}:4: a damaged record is skipped"], warnings);
    }

    [Fact]
    public void A_writer_killed_in_the_middle_of_its_writes_leaves_every_earlier_record_whole()
    {
        // The writer runs as a separate process because it has to be killed from outside, at a
        // point that it cannot prepare for.
        var writer = Path.Combine(AppContext.BaseDirectory, "RecordWriter.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(writer);
        start.ArgumentList.Add(folder);
        using var process = Process.Start(start)!;
        // Waiting for this line ensures that the writer is up before its file is measured; asking
        // for the length of a missing file would throw.
        Assert.Equal("writing", process.StandardOutput.ReadLine());
        var file = new RecordStore(folder).FileFor("Writer");
        // Let it write a good number of records, then kill it wherever it stands.
        var deadline = Stopwatch.StartNew();
        while (new FileInfo(file).Length < 2_000_000 && deadline.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(5);
        process.Kill();
        process.WaitForExit();

        var warnings = new List<string>();
        var records = new RecordStore(folder, warnings.Add).For("Writer");

        // Guards against an empty success: with few or no records the checks below would prove
        // little.
        Assert.True(records.Count > 50, $"only {records.Count} records were written");
        // Every record the writer finished is there, in order, with nothing missing between them.
        Assert.Equal(Enumerable.Range(0, records.Count).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), records.Select(r => r.Title));
        // Each record carries 40 mistakes, so its line is long enough to be cut by the kill, and a
        // shortened record would show up here.
        Assert.All(records, r => Assert.Equal(40, r.Mistakes.Count));
        // At most the one record being written when it was killed is lost.
        var lines = Encoding.UTF8.GetString(File.ReadAllBytes(file)).Split('\n');
        Assert.True(warnings.Count <= 1, string.Join("\n", warnings));
        // The pieces minus one are the lines that end in a newline. At most one of them may be
        // missing from the records read.
        Assert.True(lines.Length - 1 - records.Count <= 1);
    }

    [Fact]
    public void Forget_removes_the_trainees_records_and_only_theirs()
    {
        var store = new RecordStore(folder);
        store.Add(Run("Ana"));
        store.Add(Run("Ana", minute: 5));
        store.Add(Run("Ben"));

        // Forget returns how many records it removed and trims the name as the lookup does. An
        // unknown name gives 0 instead of an exception.
        Assert.Equal(2, store.Forget(" Ana "));
        Assert.Empty(store.For("Ana"));
        Assert.False(File.Exists(store.FileFor("Ana")));
        Assert.Single(store.For("Ben"));
        Assert.Equal(0, store.Forget("Nobody"));
    }
}
