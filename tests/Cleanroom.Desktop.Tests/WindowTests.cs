namespace Cleanroom.Desktop.Tests;

public sealed class WindowTests
{
    private static (ProgramRunner.Result Result, string Png) Shoot(string content, double at, params string[] more)
    {
        var dir = ProgramRunner.TempFolder();
        var png = Path.Combine(dir, "shot.png");
        var args = new List<string> { "--content", ProgramRunner.TestContent(content), "--data-dir", dir, "--screenshot", png, "--at", at.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        args.AddRange(more);
        return (ProgramRunner.Run(args.ToArray()), png);
    }

    [WindowFact]
    public void WithNoSceneTheWindowShowsItsBackgroundAndTheStatus()
    {
        var (result, png) = Shoot("Empty", 0.3);
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("screenshot saved to", result.Output);
        var shot = new Pixels(png);
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        Assert.True(Pixels.Near(shot.AtFraction(0.5, 0.5), (40, 44, 52), 2), $"centre is {shot.AtFraction(0.5, 0.5)}");
        // The status box in the top-left corner holds the scene's name in light text on dark.
        var light = 0;
        for (var x = 8; x < 90; x++)
            for (var y = 8; y < 40; y++)
                if (shot.At(x, y).R > 180) light++;
        Assert.True(light > 20, "no status text in the top-left corner");
    }
}
