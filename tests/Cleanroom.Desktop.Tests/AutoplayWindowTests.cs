using System.Text.RegularExpressions;

namespace Cleanroom.Desktop.Tests;

public sealed class AutoplayWindowTests
{
    // What the scene's components log, with its game time: "  12.345 debug   Cloth STAYYY [/Cleanroom/…]".
    private static List<string> Timeline(ProgramRunner.Result result, string levels) =>
        (result.Output + "\n" + result.Errors).Split('\n')
            .Where(l => Regex.IsMatch(l, @"^\s*\d+\.\d{3} (" + levels + ") ") && l.Contains("[/", StringComparison.Ordinal))
            .Select(l => l.TrimEnd())
            .ToList();

    // Two runs of the program need not resolve a step's new contacts in the same order (the physics
    // library hashes its contact pairs with a seed of its own each run), so a cloth may start
    // touching a zone a few frames apart (the contact reports at debug level differ); the door's, the
    // reader's and the areas' moments are the same.
    [WindowFact]
    public void A_walkthrough_in_the_window_at_speed_gives_the_headless_timeline()
    {
        var content = TrainingWindowTests.RepositoryContent();
        var headless = ProgramRunner.Run("autoplay", "DoorDisinfection", "--verbose", "--content", content, "--data-dir", ProgramRunner.TempFolder());
        Assert.True(headless.ExitCode == 0, headless.ToString());
        var window = ProgramRunner.Run("autoplay", "DoorDisinfection", "--verbose", "--window", "--speed", "8", "--content", content, "--data-dir", ProgramRunner.TempFolder());
        Assert.True(window.ExitCode == 0, window.ToString());

        var expected = Timeline(headless, "info|warning");
        Assert.True(expected.Count >= 5, headless.ToString());
        Assert.Equal(expected, Timeline(window, "info|warning"));
    }
}
