/*
 * Runs the program's soak command through ProgramRunner and judges it by its exit code and printed
 * text.
 */
namespace Cleanroom.Desktop.Tests;

/// <summary>The soak command, in its short form: ten minutes of game time of the running filling line.</summary>
public sealed class SoakCommandTests
{
    [Fact]
    public void Ten_minutes_of_the_running_filling_line_stay_bounded_flat_and_error_free()
    {
        var result = ProgramRunner.Run("soak", "Filling line", "--for", "600", "--content", TrainingWindowTests.RepositoryContent(), "--data-dir", ProgramRunner.TempFolder());

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("soak FillingLine: 600 s of game time", result.Output);
        // Carriage returns are removed so that the closing \n also matches Windows line ends.
        Assert.Matches(@"nodes: peak \d+ \(first minute \d+, after it \d+\)\n", result.Output.Replace("\r", ""));
        Assert.Contains("errors logged: 0", result.Output);
    }

    [Theory]
    [InlineData("soak FillingLine --for 30", "--for must be at least 60 seconds")]
    [InlineData("soak ../Secret", "is not a scene name")]
    public void Soak_refuses_what_it_cannot_measure(string args, string message)
    {
        // Splitting at spaces makes the argument list, so a case here cannot hold an argument that
        // contains a space.
        var result = ProgramRunner.Run(args.Split(' '));
        Assert.NotEqual(0, result.ExitCode);
        // The message may come on either output stream.
        Assert.Contains(message, result.Errors + result.Output);
    }
}
