using System.Numerics;
using Cleanroom.Platform;
using Cleanroom.Platform.UI;

namespace Cleanroom.Training.Tests.Scenes;

/// <summary>The gowning scene of the content beyond its walkthroughs: the supervisor's greeting waits for the trainee.</summary>
public sealed class GowningSceneTests
{
    private static WalkthroughResult Play(HeadlessLoop loop, string steps)
    {
        var w = Walkthrough.Parse("scene: Gowning\nsteps:\n" + steps, "walkthroughs/Test.yaml", "Gowning", out var problems);
        Assert.True(w != null, string.Join("\n", problems));
        return RepositoryContent.Play(loop, w).Result!;
    }

    [Fact]
    public void The_supervisor_greets_only_once_the_trainee_is_near_and_holds_her_next_line_while_they_walk_away()
    {
        var loop = RepositoryContent.Loop();
        var result = Play(loop, """
              - wait: 20
              - waitInactive: /SubtitleCanvas/Panel
                timeout: 0.1
              - walkTo: /Supervisor
                within: 1.6
              - waitActive: /SubtitleCanvas/Panel
                timeout: 1
            """);
        Assert.StartsWith("all 4 steps done", result.Message); // the training itself goes on
        var line = loop.Get<Text>("/SubtitleCanvas/Panel/Line");
        Assert.Equal("Hello, good to see you. I am your gowning supervisor.", line.text);

        // Back to where the trainee started, 4 m away: her hello ends and the next line waits.
        loop.Node("/XRRig").Position = new Vector3(0, 0, 7.2f);
        loop.Advance(8);
        Assert.False(loop.Node("/SubtitleCanvas").FindChild("Panel")!.ActiveSelf);
        Assert.Equal("Hello, good to see you. I am your gowning supervisor.", line.text);

        // Near again, she goes on with the next line within half a second.
        var supervisor = loop.Node("/Supervisor").Position;
        loop.Node("/XRRig").Position = new Vector3(supervisor.X + 1.2f, 0, supervisor.Z + 0.5f);
        loop.Advance(0.7);
        Assert.StartsWith("In here you dress for the cleanroom.", line.text);
        Assert.Empty(loop.Log.Errors);
        Assert.Empty(loop.Log.Warnings);
    }
}
