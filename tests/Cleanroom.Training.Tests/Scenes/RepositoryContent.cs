using Cleanroom.Narration;
using Cleanroom.Platform;

namespace Cleanroom.Training.Tests.Scenes;

/// <summary>The repository's own content folder, run headless with the trainer's components, and its walkthroughs.</summary>
public static class RepositoryContent
{
    public const float FrameTime = 1f / 90;

    public static string Dir { get; } = Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, ContentLibrary.BuildListFile))) return candidate;
        }
        throw new InvalidOperationException("the repository's content folder was not found");
    }

    public static string WalkthroughFile(string name) => Path.Combine(Dir, "walkthroughs", name + ".yaml");

    public static IEnumerable<string> Walkthroughs() =>
        Directory.GetFiles(Path.Combine(Dir, "walkthroughs"), "*.yaml").Select(f => Path.GetFileNameWithoutExtension(f)!).Order(StringComparer.Ordinal);

    /// <summary>A headless loop on the repository's content (no scene loaded yet).</summary>
    public static HeadlessLoop Loop()
    {
        var loop = new HeadlessLoop(FrameTime);
        ContentLibrary.Attach(loop.Engine, Dir, [typeof(Engine).Assembly, typeof(ChapterController).Assembly]);
        // As in the program: the trainings end with their summary (here written nowhere).
        Cleanroom.Record.TraineeRecorder.Install(loop.Engine, null);
        return loop;
    }

    /// <summary>Where the active scene's narration sequencer stands (any of its kinds), as the autoplay command reads it.</summary>
    public static WalkthroughNarration? Narration(Engine engine)
    {
        if (engine.FindFirst<NarrationSequencer>() is not { } narration) return null;
        return new WalkthroughNarration(narration.indexChapter, narration.indexAudioInsideChapter, narration.ChapterCount, narration.StepCount, narration.StepName);
    }

    /// <summary>Plays a walkthrough from its scene to its end (or 600 s of game time) and gives the runner.</summary>
    public static WalkthroughRunner Play(HeadlessLoop loop, Walkthrough walkthrough, double limit = 600)
    {
        var runner = loop.Engine.AddSystem(new WalkthroughRunner(walkthrough, Narration));
        loop.Load(walkthrough.Scene);
        while (!runner.Finished && loop.Now < limit) loop.Frame();
        runner.Stop($"did not end within {limit} s");
        return runner;
    }
}
