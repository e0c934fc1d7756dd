namespace Cleanroom.Desktop.Tests;

/// <summary>The trainee's gloved hands as the window draws them.</summary>
public sealed class GlovedHandsWindowTests
{
    [WindowFact]
    public void The_gloves_are_drawn_open_at_rest_and_closed_round_the_key_card_in_the_right_hand()
    {
        var dir = ProgramRunner.TempFolder();
        var png = Path.Combine(dir, "shot.png");
        var result = ProgramRunner.Run("autoplay", "DoorDisinfection", "--window", "--speed", "4", "--content", TrainingWindowTests.RepositoryContent(),
            "--data-dir", dir, "--screenshot", png, "--at", "13.6");
        Assert.True(result.ExitCode == 0, result.ToString());
        var shot = new Pixels(png);
        static bool Glove((byte R, byte G, byte B) p) => p.B > 110 && p.B > p.R + 60 && p.B > p.G + 50 && p.R < 120;
        // The left glove, open, at the lower left; the right one, holding the card, at the lower right.
        Assert.True(TrainingWindowTests.Count(shot, 0.25, 0.88, 0.4, 1, Glove) > 40, "no left glove at the lower left");
        Assert.True(TrainingWindowTests.Count(shot, 0.6, 0.85, 0.78, 1, Glove) > 60, "no right glove at the lower right");
        // The card (a lighter blue than the glove) in the right hand.
        Assert.True(TrainingWindowTests.Count(shot, 0.6, 0.88, 0.75, 1, p => Pixels.Near(p, (47, 127, 216), 45)) > 10, "no key card in the right hand");
        // Nothing of the ghost: the hands are where their controllers are.
        Assert.True(TrainingWindowTests.Count(shot, 0, 0, 1, 1, p => Pixels.Near(p, (143, 162, 255), 20)) < 20, "a ghost hand is drawn");
    }
}
