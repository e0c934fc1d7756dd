/*
 * Checks the console and file log sinks by writing through a Log and reading back what arrived.
 * The files lie in a temporary folder that belongs to one test instance and goes with Dispose, so
 * each file sink is closed by its using block before that.
 */
namespace Cleanroom.Platform.Tests.Diagnostics;

public sealed class LogFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("cleanroom-log-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    [Fact]
    public void Debug_lines_go_to_the_file_always_and_to_the_console_only_when_verbose()
    {
        var path = Path.Combine(folder, "cleanroom.log");
        var console = new StringWriter();
        var log = new Log();
        // Both writer arguments are the same StringWriter, so the lines land in one text in the
        // order written.
        var quiet = new ConsoleLogSink(console, console);
        using (var file = new FileLogSink(path))
        {
            log.AddSink(quiet);
            log.AddSink(file);
            log.Debug("Cloth STAYYY");
            log.Info("DoorIsOpen");
            // Lowering the level touches later lines only: the first debug line stays off the
            // console.
            quiet.MinimumLevel = LogLevel.Debug;
            log.Debug("Cloth OUT");
        }
        Assert.Equal(new[] { "    0.000 info    DoorIsOpen", "    0.000 debug   Cloth OUT" }, Lines(console.ToString()));
        Assert.Equal(new[] { "    0.000 debug   Cloth STAYYY", "    0.000 info    DoorIsOpen", "    0.000 debug   Cloth OUT" }, File.ReadAllLines(path));
    }

    [Fact]
    public void A_full_log_file_becomes_the_one_older_file_and_a_new_one_begins()
    {
        var path = Path.Combine(folder, "cleanroom.log");
        // An older file already exists, so the first roll-over has to replace it instead of
        // failing on the name.
        File.WriteAllText(path + ".1", "a run before the last");
        // Formats a sample entry to learn the length of a line; its 80 characters match the two
        // digits and 78 x's written below.
        var line = new LogEntry(LogLevel.Debug, new string('x', 80), null, 0).ToString();
        var lineBytes = line.Length + Environment.NewLine.Length;
        var log = new Log();
        using (var file = new FileLogSink(path, maxBytes: lineBytes * 10))
        {
            log.AddSink(file);
            for (var i = 0; i < 25; i++) log.Debug(i.ToString("00") + new string('x', 78));
            Assert.True(new FileInfo(path).Length <= lineBytes * 10);
        }
        // 25 lines of a tenth of the cap each: two full files, the first of them dropped, and five lines.
        var older = File.ReadAllLines(path + ".1");
        var current = File.ReadAllLines(path);
        Assert.Equal(10, older.Length);
        Assert.StartsWith("    0.000 debug   10", older[0]);
        Assert.Equal(5, current.Length);
        Assert.StartsWith("    0.000 debug   20", current[0]);
        Assert.False(File.Exists(path + ".2"));
    }

    /// <summary>
    /// Removing the carriage return makes the result the same whichever line ending the platform
    /// writes.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
}
