using System.Text.RegularExpressions;

namespace Cleanroom.Desktop.Tests;

public sealed class AutoplayWindowTests
{
    // What the scene's components log, with its game time: "  12.345 debug   Cloth STAYYY [/Cleanroom/…]".
    private static List<string> Timeline(ProgramRunner.Result result) =>
        (result.Output + "\n" + result.Errors).Split('\n')
            .Where(l => Regex.IsMatch(l, @"^\s*\d+\.\d{3} (debug|info|warning) ") && l.Contains("[/", StringComparison.Ordinal))
            .Select(l => l.TrimEnd())
            .ToList();

    [WindowFact]
    public void A_walkthrough_in_the_window_at_speed_gives_the_headless_timeline()
    {
        var content = TrainingWindowTests.RepositoryContent();
        var headless = ProgramRunner.Run("autoplay", "DoorDisinfection", "--verbose", "--content", content, "--data-dir", ProgramRunner.TempFolder());
        Assert.True(headless.ExitCode == 0, headless.ToString());
        var window = ProgramRunner.Run("autoplay", "DoorDisinfection", "--verbose", "--window", "--speed", "8", "--content", content, "--data-dir", ProgramRunner.TempFolder());
        Assert.True(window.ExitCode == 0, window.ToString());

        var expected = Timeline(headless);
        Assert.True(expected.Count > 100, headless.ToString());
        Assert.Equal(expected, Timeline(window));
    }
}
