namespace Cleanroom.Desktop.Tests;

/// <summary>The trainer's own scenes, drawn by the real program from the repository's content.</summary>
public sealed class TrainingWindowTests
{
    internal static string RepositoryContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "build.yaml"))) return candidate;
        }
        throw new InvalidOperationException("the repository's content folder was not found");
    }

    internal static Pixels Shoot(string scene, double at, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var dir = ProgramRunner.TempFolder();
        var png = Path.Combine(dir, "shot.png");
        var result = ProgramRunner.RunWith(environment, "--content", RepositoryContent(), "--data-dir", dir, "--scene", scene,
            "--screenshot", png, "--at", at.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(result.ExitCode == 0, result.ToString());
        // The engine's own error lines ("  12.345 error   …"), not the sound library's chatter.
        var errors = (result.Output + "\n" + result.Errors).Split('\n')
            .Where(l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^\s*\d+\.\d{3} error ")).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        var shot = new Pixels(png);
        Assert.True(shot.DistinctColours() > 20, $"{scene} at {at} s looks blank");
        return shot;
    }

    /// <summary>A picture of a scene's desktop walkthrough in the window at a game time.</summary>
    private static Pixels ShootDesktopWalkthrough(string scene, string at)
    {
        var dir = ProgramRunner.TempFolder();
        var png = Path.Combine(dir, "shot.png");
        var result = ProgramRunner.Run("autoplay", scene, "--desktop", "--window", "--speed", "4", "--content", RepositoryContent(),
            "--data-dir", dir, "--screenshot", png, "--at", at);
        Assert.True(result.ExitCode == 0, result.ToString());
        return new Pixels(png);
    }

    internal static int Count(Pixels shot, double x0, double y0, double x1, double y1, Func<(byte R, byte G, byte B), bool> where)
    {
        var n = 0;
        for (var x = (int)(x0 * shot.Width); x < (int)(x1 * shot.Width); x += 2)
            for (var y = (int)(y0 * shot.Height); y < (int)(y1 * shot.Height); y += 2)
                if (where(shot.At(x, y))) n++;
        return n;
    }

    [WindowFact]
    public void The_splash_shows_its_title_once_faded_in()
    {
        var shot = Shoot("Splash", 1.8);
        // The big white title across the middle of the picture.
        Assert.True(Count(shot, 0.2, 0.4, 0.8, 0.6, p => p.R > 220 && p.G > 220 && p.B > 220) > 300, "no title in the middle");
    }

    [WindowFact]
    public void The_login_shows_the_name_field_and_the_button()
    {
        var shot = Shoot("Login", 1.0);
        var field = shot.AtFraction(0.5, 0.3);
        Assert.True(field.R > 220 && field.G > 220 && field.B > 220, $"the name field is {field}");
        var button = shot.AtFraction(0.45, 0.43);
        Assert.True(button.B > button.R + 60, $"the log-in button is {button}");
    }

    [WindowFact]
    public void A_moment_of_the_door_training_shows_the_lit_room_and_the_narrators_words()
    {
        var shot = Shoot("DoorDisinfection", 3.0);
        // Light grey walls fill much of the view, the gloved hands are at the bottom, and the
        // narrator's line is the caption at the bottom with its place, "1 / 9", in the accent colour.
        Assert.True(Count(shot, 0, 0.2, 1, 0.9, p => p.R > 140 && Math.Abs(p.R - p.B) < 25) > 5000, "the room is dark");
        Assert.True(Count(shot, 0, 0.85, 1, 1, p => p.B > p.R + 80) > 100, "no gloved hands in view");
        Assert.True(Count(shot, 0.1, 0.8, 0.9, 1, p => p.R > 230 && p.G > 230 && p.B > 230) > 100, "no narration in the caption");
        Assert.True(Count(shot, 0.5, 0.8, 0.9, 1, p => Pixels.Near(p, (255, 209, 64), 40)) > 10, "no step place in the caption");
    }

    [WindowFact]
    public void At_a_desktop_the_crosshair_names_the_card_in_reach_and_tints_it()
    {
        var shot = ShootDesktopWalkthrough("DoorDisinfection", "13.0");
        // The name under the crosshair in the accent colour, on its dark label.
        Assert.True(Count(shot, 0.44, 0.52, 0.56, 0.58, p => Pixels.Near(p, (255, 209, 64), 50)) > 10, "no name under the crosshair");
        // The card under the crosshair is tinted towards the accent: its blue turns a warm grey-green.
        Assert.True(Count(shot, 0.46, 0.46, 0.54, 0.54, p => p.R > 110 && p.G > 120 && p.B < p.G) > 20, "the card under the crosshair is not tinted");
        // The narrator's line as the caption.
        Assert.True(Count(shot, 0.1, 0.88, 0.9, 0.98, p => p.R > 200 && p.G > 200 && p.B > 200) > 25, "no caption");
    }

    [WindowFact]
    public void In_the_gowning_training_the_supervisors_line_shows_as_a_subtitle_at_the_top_of_the_view()
    {
        // The desktop walkthrough has walked the trainee over to her; 14 s in she says hello.
        var shot = ShootDesktopWalkthrough("Gowning", "14");
        // Her name in the accent colour and her words in white on the dark panel, above the narrator's caption.
        Assert.True(Count(shot, 0.15, 0.07, 0.3, 0.17, p => Pixels.Near(p, (242, 194, 58), 40)) > 10, "no speaker name in the subtitle");
        Assert.True(Count(shot, 0.3, 0.07, 0.8, 0.17, p => p.R > 230 && p.G > 230 && p.B > 230) > 60, "no line in the subtitle");
        Assert.True(Count(shot, 0.1, 0.85, 0.9, 1, p => p.R > 230 && p.G > 230 && p.B > 230) > 100, "no narration in the caption");
    }
}
