using Cleanroom.Platform;

namespace Cleanroom.Training.Tests.Scenes;

/// <summary>Every walkthrough of the content plays headless to its end, the narration reaching its last step, without an error logged.</summary>
public sealed class SceneWalkthroughTests
{
    public static TheoryData<string> Names() => new(RepositoryContent.Walkthroughs());

    [Theory]
    [MemberData(nameof(Names))]
    public void The_walkthrough_plays_to_its_end(string name)
    {
        var walkthrough = Walkthrough.Load(RepositoryContent.WalkthroughFile(name), $"walkthroughs/{name}.yaml", out var problems);
        Assert.True(walkthrough != null, string.Join("\n", problems));
        var loop = RepositoryContent.Loop();

        var runner = RepositoryContent.Play(loop, walkthrough);

        Assert.True(runner.Result!.Succeeded, $"{runner.Result.Message}\n{loop.Log}");
        Assert.Empty(loop.Log.Errors);
        // A training played to its end shows its summary.
        if (loop.Engine.FindFirst<Cleanroom.Narration.NarrationSequencer>() != null || loop.Engine.FindFirst<Cleanroom.Platform.Training.TrainingReport>() != null)
            Assert.True(loop.Scene.Find("/" + Cleanroom.Record.SummaryPanel.NodeName) != null, $"{loop.Scene.Name} ended without its summary");
    }
}
