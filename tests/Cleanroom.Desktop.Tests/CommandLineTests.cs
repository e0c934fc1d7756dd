/*
 * Checks the desktop program from the outside: each test hands ProgramRunner a command line and
 * judges the run by its exit code and by what it wrote to output, errors or its log file. Refused
 * options and failed content give 1, a signal gives 128 plus its number, and a window that cannot
 * open gives WindowRun.NoWindow. Runs that get as far as content write into a fresh data folder,
 * so a log read afterwards holds that run alone. The frame counts expected here rest on 90 frames
 * per second of game time, so a change of that rate breaks them.
 */
namespace Cleanroom.Desktop.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void HelpListsTheRunOptions()
    {
        // Help has to end with exit code 0, which sets it apart from a refused command line. The
        // check is for each option's name somewhere in the text, so wording and order may change
        // freely.
        var result = ProgramRunner.Run("run", "--help");
        Assert.Equal(0, result.ExitCode);
        foreach (var option in new[] { "--scene", "--content", "--data-dir", "--seed", "--screenshot", "--at", "--headless", "--for", "--verbose", "--size" })
            Assert.Contains(option, result.Output);
    }

    /// <summary>
    /// Each case pairs a command line with a part of the message it must give. Some limits follow
    /// from 90 frames per second: 0.001 s is 0.09 of a frame, so no whole frame would run, and
    /// 23860929 s is the largest whole number of seconds whose frames (2147483610) still fit in an
    /// int. "90x50" is well formed yet gets the same message as "900by500", so the size is also
    /// held to a range.
    /// </summary>
    [Theory]
    [InlineData("--at 2", "--at needs --screenshot FILE")]
    [InlineData("--screenshot shot.jpg", "does not end in .png")]
    [InlineData("--for 5", "--for needs --headless or --frames")]
    [InlineData("--fps 20", "--fps needs --frames DIR")]
    [InlineData("--frames out --fps 5", "--fps must be from 10 to 90 frames per second")]
    [InlineData("--headless --frames out", "--frames needs the window")]
    [InlineData("--frames out --screenshot shot.png", "--frames and --screenshot do not go together")]
    [InlineData("--headless --for 0", "--for must be more than zero seconds")]
    [InlineData("--headless --screenshot shot.png", "--screenshot needs the window")]
    [InlineData("--screenshot shot.png --at -1", "--at must be zero or more seconds")]
    [InlineData("--size 900by500", "--size takes WIDTHxHEIGHT in pixels")]
    [InlineData("--size 90x50", "--size takes WIDTHxHEIGHT in pixels")]
    [InlineData("--headless --size 900x500", "--size needs the window")]
    [InlineData("--headless --for abc", "--for takes a number; \"abc\" is not a finite number")]
    [InlineData("--headless --for Infinity", "--for takes a number; \"Infinity\" is not a finite number")]
    [InlineData("--headless --for NaN", "--for takes a number; \"NaN\" is not a finite number")]
    [InlineData("--screenshot shot.png --at soon", "--at takes a number; \"soon\" is not a finite number")]
    [InlineData("autoplay Splash --limit long", "--limit takes a number; \"long\" is not a finite number")]
    [InlineData("autoplay Splash --window --speed fast", "--speed takes a number; \"fast\" is not a finite number")]
    [InlineData("autoplay Splash --window --pixel-light bright", "--pixel-light takes auto, on or off; \"bright\" is none of them")]
    [InlineData("--headless --for 0.001", "--for must cover at least one frame")]
    [InlineData("--headless --for 1e9", "--for must be at most 23860929 s of game time")]
    public void ContradictoryOptionsAreRefusedBeforeAnythingRuns(string args, string message)
    {
        // The line is cut at every space, so no case can carry a value that has a space in it.
        var result = ProgramRunner.Run(args.Split(' '));
        Assert.True(result.ExitCode == 1, result.ToString());
        Assert.Contains(message, result.Errors);
        // An exception that escapes also ends a program with a failing code; this line tells a
        // worded refusal from a crash.
        Assert.DoesNotContain("Unhandled exception", result.Errors);
    }

    /// <summary>
    /// 1.5 s at 90 frames per second makes the 135 frames. The same count has to be in the console
    /// output and in logs/cleanroom.log under the data folder, and a content folder without a scene
    /// to start still counts as a good run.
    /// </summary>
    [Fact]
    public void HeadlessRunCoversTheGameTimeAskedForAndWritesTheLogFile()
    {
        var data = ProgramRunner.TempFolder();
        var result = ProgramRunner.Run("--headless", "--for", "1.5", "--content", ProgramRunner.TestContent("Empty"), "--data-dir", data);
        Assert.Equal(0, result.ExitCode);
        Assert.Contains("ran 135 frames, 1.5 s of game time", result.Output);
        var log = File.ReadAllText(Path.Combine(data, "logs", "cleanroom.log"));
        Assert.Contains("there is no scene to start", log);
        Assert.Contains("ran 135 frames", log);
    }

    /// <summary>
    /// The same walkthrough runs with and without --verbose. The debug lines are counted in the log
    /// file first, and that count is what the console must show with the option; without it the
    /// console must show none.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheWipingZonesContactLinesReachTheConsoleOnlyWithVerboseAndTheLogFileAlways(bool verbose)
    {
        var data = ProgramRunner.TempFolder();
        var args = new List<string> { "autoplay", "DoorDisinfection", "--content", TrainingWindowTests.RepositoryContent(), "--data-dir", data };
        if (verbose) args.Add("--verbose");
        var result = ProgramRunner.Run(args.ToArray());
        Assert.True(result.ExitCode == 0, result.ToString());
        var log = File.ReadAllLines(Path.Combine(data, "logs", "cleanroom.log"));
        var stays = log.Count(l => l.Contains(" debug   Cloth STAYYY [/Cleanroom/Door/"));
        // The floor of 500 keeps the comparison below from passing on an empty log, where 0 would
        // equal 0.
        Assert.True(stays > 500, $"{stays} contact lines in the log file");
        var shown = result.Output.Split('\n').Count(l => l.Contains("Cloth STAYYY"));
        Assert.Equal(verbose ? stays : 0, shown);
        // Expected in both cases: without --verbose the console loses the contact lines, not the
        // rest of the log.
        Assert.Contains("DoorIsOpen", result.Output);
    }

    /// <summary>
    /// A missing folder does not stop the run early: 0.1 s still gives its 9 frames, and the
    /// failure shows in the exit code and in the closing error.
    /// </summary>
    [Fact]
    public void AMissingContentFolderIsNamedAndTheRunGoesOnAndFails()
    {
        var missing = Path.Combine(ProgramRunner.TempFolder(), "nowhere");
        var result = ProgramRunner.Run("--headless", "--for", "0.1", "--content", missing, "--data-dir", ProgramRunner.TempFolder());
        Assert.Equal(1, result.ExitCode);
        Assert.Contains($"the content folder {missing} does not exist", result.Errors);
        Assert.Contains("the run failed: there is no content folder", result.Errors);
        Assert.Contains("ran 9 frames", result.Output);
    }

    [Fact]
    public void AContentFolderThatIsAFileIsCalledSo()
    {
        // A plain file stands where the folder should be. The path exists, so the message for a
        // missing folder would mislead, and the last check rules it out.
        var file = Path.Combine(ProgramRunner.TempFolder(), "content");
        File.WriteAllText(file, "not a folder");
        var result = ProgramRunner.Run("--headless", "--for", "0.1", "--content", file, "--data-dir", ProgramRunner.TempFolder());
        Assert.Equal(1, result.ExitCode);
        Assert.Contains($"the content folder {file} is a file, not a folder", result.Errors);
        Assert.DoesNotContain("does not exist", result.Errors);
    }

    [Fact]
    public void AHeadlessRunWhoseStartSceneDoesNotLoadFails()
    {
        var result = ProgramRunner.Run("--headless", "--for", "0.1", "--content", ProgramRunner.TestContent("Broken"), "--data-dir", ProgramRunner.TempFolder());
        Assert.Equal(1, result.ExitCode);
        Assert.Contains("scenes/Broken.yaml:7:15: unknown component type \"NoSuchComponent\"", result.Errors);
        Assert.Contains("the run failed: its start scene could not be loaded", result.Errors);
    }

    [Fact]
    public void HeadlessRunOfASceneRunsItsContentInGameTime()
    {
        var result = ProgramRunner.Run("--headless", "--for", "5", "--content", ProgramRunner.TestContent("Colours"), "--data-dir", ProgramRunner.TempFolder());
        Assert.Equal(0, result.ExitCode);
        // The chapter sequencer starts its first step two seconds in; the log carries the game time.
        var line = result.Output.Split('\n').Single(l => l.Contains("colours shown"));
        // The game time is the first word of the log line. It is parsed with the invariant culture
        // so that a decimal comma on the test machine does not matter. The 0.05 s allowed after
        // 2.0 are four and a half frames.
        var time = double.Parse(line.Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(time, 2.0, 2.05);
        Assert.Contains("ran 450 frames, 5 s of game time", result.Output);
    }

    /// <summary>
    /// The exit codes follow the shell's custom of 128 plus the signal number: 15 for SIGTERM gives
    /// 143, 2 for SIGINT gives 130.
    /// </summary>
    [Theory]
    [InlineData("TERM", 143, "SIGTERM")]
    [InlineData("INT", 130, "SIGINT")]
    public void ASignalStopsAHeadlessRunAtTheEndOfAFrameAndSaysWhy(string signal, int exitCode, string name)
    {
        var data = ProgramRunner.TempFolder();
        // 20000000 s is 1.8 billion frames, still under the limit for --for but far more than a
        // test could wait out, so only the signal can end this run in time.
        var result = ProgramRunner.RunAndSignal(signal, "colours shown",
            "--headless", "--for", "20000000", "--content", ProgramRunner.TestContent("Colours"), "--data-dir", data);
        Assert.True(result.ExitCode == exitCode, result.ToString());
        Assert.Contains($"stopped by {name} at the end of frame", result.Errors);
        // The closing "ran N frames" line belongs to a run that reached its end; a stopped run
        // must not claim it.
        Assert.DoesNotContain("ran ", result.Output);
        var log = File.ReadAllText(Path.Combine(data, "logs", "cleanroom.log"));
        Assert.Contains($"stopped by {name} at the end of frame", log);
    }

    [Fact]
    public void ASignalStopsAWalkthroughAndNamesTheStepItStoodAt()
    {
        var result = ProgramRunner.RunAndSignal("TERM", "DoorIsClose",
            "autoplay", "DoorDisinfection", "--content", TrainingWindowTests.RepositoryContent(), "--data-dir", ProgramRunner.TempFolder());
        Assert.True(result.ExitCode == 143, result.ToString());
        // Output and errors are joined because the test does not fix which of the two streams
        // autoplay uses for this message.
        Assert.Contains("stopped by SIGTERM at the end of frame", result.Output + result.Errors);
    }

    [Fact]
    public void WithoutADisplayTheWindowSaysSoAndTheProgramFails()
    {
        var data = ProgramRunner.TempFolder();
        // Both variables are overridden because either can lead to a screen: DISPLAY names an X11
        // server, WAYLAND_DISPLAY a Wayland one. With only one of them gone, a window might still
        // open on a developer's machine.
        var result = ProgramRunner.RunWith(new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null },
            "--content", ProgramRunner.TestContent("Empty"), "--data-dir", data);
        Assert.Equal(WindowRun.NoWindow, result.ExitCode);
        Assert.Contains("the window could not be opened (DISPLAY is not set); --headless runs without one", result.Errors);
        Assert.Contains("the window could not be opened", File.ReadAllText(Path.Combine(data, "logs", "cleanroom.log")));
    }

    /// <summary>
    /// The hint differs from that of a plain run: autoplay is headless unless --window is given, so
    /// the advice is to leave that option out, not to add --headless.
    /// </summary>
    [Fact]
    public void Autoplay_in_a_window_without_a_display_says_so_instead_of_crashing()
    {
        var result = ProgramRunner.RunWith(new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null },
            "autoplay", "Splash", "--window", "--content", TrainingWindowTests.RepositoryContent(), "--data-dir", ProgramRunner.TempFolder());
        Assert.Equal(WindowRun.NoWindow, result.ExitCode);
        Assert.Contains("the window could not be opened (DISPLAY is not set); autoplay without --window runs headless", result.Output + result.Errors);
    }
}
