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
    public void WithNoSceneTheWindowShowsItsBackgroundAndNoStatus()
    {
        var (result, png) = Shoot("Empty", 0.3);
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("screenshot saved to", result.Output);
        var shot = new Pixels(png);
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        Assert.True(Pixels.Near(shot.AtFraction(0.5, 0.5), (40, 44, 52), 2), $"centre is {shot.AtFraction(0.5, 0.5)}");
        // No training, no title: the corner stays clear (the scene's name is in the F3 overlay).
        var light = 0;
        for (var x = 8; x < 90; x++)
            for (var y = 8; y < 40; y++)
                if (shot.At(x, y).R > 180) light++;
        Assert.Equal(0, light);
    }

    [WindowFact]
    public void TheSceneIsDrawnFromTheMainCameraWithItsColoursInPlace()
    {
        var (result, png) = Shoot("Colours", 2.5);
        Assert.True(result.ExitCode == 0, result.ToString());
        // Without a sound card (as under Xvfb) the program says so once and runs on silently.
        Assert.True(result.Errors.Split('\n').Count(l => l.Contains("no sound device")) <= 1, result.Errors);
        var shot = new Pixels(png);
        Assert.True(shot.DistinctColours() > 4, "the picture is blank");

        // The camera's background, where nothing stands (above and below the middle the boxes are left out).
        var background = (0x20, 0x30, 0x40);
        foreach (var (x, y) in new[] { (0.5, 0.5), (0.5, 0.29), (0.5, 0.71), (0.9, 0.9) })
            Assert.True(Pixels.Near(shot.AtFraction(x, y), background, 3), $"({x}, {y}) is {shot.AtFraction(x, y)}, not the background");

        // Left: the unlit red box, exactly its colour.
        Assert.True(Pixels.Near(shot.AtFraction(0.35, 0.5), (255, 0, 0), 3), $"left box is {shot.AtFraction(0.35, 0.5)}");

        // Right: the lilac box, lit from the front by the point light, is much brighter than ambient alone would make it.
        var (r, g, b) = shot.AtFraction(0.66, 0.5);
        Assert.True(b > 200 && r > 90 && r < 160 && Math.Abs(r - g) < 8, $"right box is {(r, g, b)}");
    }

    [WindowFact]
    public void TheStatusShowsTheTrainingsTitleAndTheHintContentSet()
    {
        var (result, png) = Shoot("Colours", 2.5);
        Assert.True(result.ExitCode == 0, result.ToString());
        var shot = new Pixels(png);
        // The training's title in the corner, and the hint line as the caption at the bottom of the view, in white on a dark band.
        int Count(int x0, int x1, int y0, int y1, (int, int, int) colour)
        {
            var n = 0;
            for (var x = x0; x < x1; x++)
                for (var y = y0; y < y1; y++)
                    if (Pixels.Near(shot.At(x, y), colour, 40)) n++;
            return n;
        }
        Assert.True(Count(8, 300, 8, 32, (255, 255, 255)) > 30, "no title in the corner");
        Assert.True(Count(0, shot.Width, shot.Height * 3 / 4, shot.Height, (255, 255, 255)) > 30, "no caption at the bottom");
        Assert.True(Count(8, 300, 30, 60, (255, 230, 140)) < 10, "the hint is shown twice: in the corner as well as in the caption");
    }

    [WindowFact]
    public void TheLibrariesOwnLinesGoToTheLogFileAndOnlyTheProgramsOwnShow()
    {
        var (result, png) = Shoot("Empty", 0.1);
        Assert.True(result.ExitCode == 0, result.ToString());
        var shown = (result.Output + result.Errors).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Every line shown is the program's own: game time, level, text.
        Assert.All(shown, l => Assert.Matches(@"^\s*\d+\.\d{3} (info|warning|error) ", l));
        Assert.True(shown.Count(l => l.Contains("no sound device")) <= 1, result.ToString());
        var log = File.ReadAllText(Path.Combine(Path.GetDirectoryName(png)!, "logs", "cleanroom.log"));
        Assert.Contains("debug   raylib: Initializing raylib", log);
    }

    [WindowFact]
    public void AStartSceneThatCannotLoadShowsItsProblemsInsteadOfAnEmptyScene()
    {
        var (result, png) = Shoot("Broken", 0.1);
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("scenes/Broken.yaml:7:15", result.Errors);
        var shot = new Pixels(png);
        var panel = (LoadProblemsOverlay.Panel.R, LoadProblemsOverlay.Panel.G, LoadProblemsOverlay.Panel.B);
        Assert.True(Pixels.Near(shot.AtFraction(0.9, 0.5), panel, 12), $"no problems panel: ({0.9}, {0.5}) is {shot.AtFraction(0.9, 0.5)}");
        // Its text: light lines on the panel.
        var light = 0;
        for (var x = 60; x < 600; x++)
            for (var y = 300; y < 420; y++)
                if (shot.At(x, y).R > 200 && shot.At(x, y).G > 200) light++;
        Assert.True(light > 100, "no problem text on the panel");
    }

    [WindowFact]
    public void ASignalClosesTheWindowAtTheEndOfAFrameAndSaysWhy()
    {
        var data = ProgramRunner.TempFolder();
        var result = ProgramRunner.RunAndSignal("TERM", "first frame drawn", "--content", ProgramRunner.TestContent("Colours"), "--data-dir", data);
        Assert.True(result.ExitCode == 143, result.ToString());
        Assert.Contains("stopped by SIGTERM at the end of frame", result.Errors);
        Assert.Contains("stopped by SIGTERM", File.ReadAllText(Path.Combine(data, "logs", "cleanroom.log")));
    }

    [WindowFact]
    public void AScreenshotThatCannotBeWrittenFailsTheRun()
    {
        var blocked = Path.Combine(ProgramRunner.TempFolder(), "file");
        File.WriteAllText(blocked, "a file where the folder would go");
        var result = ProgramRunner.Run("--content", ProgramRunner.TestContent("Empty"), "--data-dir", ProgramRunner.TempFolder(),
            "--screenshot", Path.Combine(blocked, "shot.png"), "--at", "0");
        Assert.Equal(1, result.ExitCode);
        Assert.Contains("the screenshot's folder cannot be made", result.Errors);
    }

    [WindowFact]
    public void A_video_plays_on_its_screen_and_the_frames_are_written_at_their_game_times()
    {
        var dir = ProgramRunner.TempFolder();
        var frames = Path.Combine(dir, "frames");
        var result = ProgramRunner.Run("--content", ProgramRunner.TestContent("Video"), "--data-dir", dir, "--size", "320x200",
            "--frames", frames, "--fps", "10", "--for", "2");
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("20 frames written to", result.Output);
        Assert.Equal(20, Directory.GetFiles(frames, "*.png").Length);

        // Frame 5 is at 0.5 s (the clip's red frame), frame 15 at 1.5 s (its blue one): the screen's texture changed in place.
        Assert.True(Pixels.Near(new Pixels(Path.Combine(frames, "0005.png")).AtFraction(0.5, 0.5), (255, 0, 0), 3), "the first frame is not shown");
        Assert.True(Pixels.Near(new Pixels(Path.Combine(frames, "0015.png")).AtFraction(0.5, 0.5), (0, 0, 255), 3), "the second frame is not shown");
        Assert.True(Pixels.Near(new Pixels(Path.Combine(frames, "0015.png")).AtFraction(0.05, 0.05), (0x20, 0x30, 0x40), 3), "the background is not around the screen");
    }
}
