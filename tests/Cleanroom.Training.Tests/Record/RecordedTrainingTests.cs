/*
 * Plays complete trainings without a window and checks the records they leave, so that engine,
 * content, walkthrough and recorder are tested together. Play does the common work and returns the
 * stored runs; the tests then compare these with what the walkthrough is known to do. The records
 * go to a temporary folder that is deleted afterwards.
 */
using Cleanroom.Narration;
using Cleanroom.Platform;
using Cleanroom.Platform.Training;
using Cleanroom.Record;
using Cleanroom.Training.Tests.Scenes;

namespace Cleanroom.Training.Tests.Record;

/// <summary>The repository's trainings played by their walkthroughs, and what their records then hold.</summary>
public sealed class RecordedTrainingTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "cleanroom-recorded-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Returns the runs filed under the unnamed trainee, since nobody gives a name here. A
    /// walkthrough that cannot be loaded or does not succeed stops the test at once with its own
    /// message, before any record is judged.
    /// </summary>
    private List<TrainingRecord> Play(string name)
    {
        var loop = new HeadlessLoop(RepositoryContent.FrameTime, new EngineOptions { DataFolder = folder });
        ContentLibrary.Attach(loop.Engine, RepositoryContent.Dir, [typeof(Engine).Assembly, typeof(ChapterController).Assembly]);
        var store = new RecordStore(folder);
        // The recorder has to be installed before the walkthrough is played, or the events of the
        // run would pass unrecorded.
        TraineeRecorder.Install(loop.Engine, store);
        var walkthrough = Walkthrough.Load(RepositoryContent.WalkthroughFile(name), name, out var problems) ?? throw new InvalidOperationException(string.Join("\n", problems));
        var runner = RepositoryContent.Play(loop, walkthrough);
        Assert.True(runner.Result!.Succeeded, runner.Result.Message);
        return store.For(TraineeRecorder.Unnamed);
    }

    [Fact]
    public void The_hand_disinfection_washed_too_fast_once_is_passed_with_that_one_mistake()
    {
        var record = Assert.Single(Play("HandDisinfection"));

        Assert.True(record.Passed);
        Assert.Equal((10, 10), (record.StepCount, record.Steps.Count));
        Assert.Equal(TrainingEvents.OverSpeed, Assert.Single(record.Mistakes).Kind);
        // Pairs each step with the one after it and demands strictly rising times, so two steps at
        // the same moment would fail too.
        Assert.True(record.Steps.Zip(record.Steps.Skip(1)).All(p => p.First.Time < p.Second.Time), "the steps are not in game-time order");
    }

    [Fact]
    public void The_quiz_answered_wrongly_throughout_is_not_passed_and_holds_every_wrong_answer()
    {
        // This walkthrough leaves two runs: a flawless one with a score of 100, then the one with
        // the wrong answers.
        var runs = Play("QuizWrong");

        Assert.Equal(2, runs.Count);
        Assert.Equal((true, 100, 0), (runs[0].Passed, runs[0].Score, runs[0].Mistakes.Count));
        Assert.False(runs[1].Passed);
        Assert.True(runs[1].Completed);
        Assert.Equal(0, runs[1].Score);
        // Counts by kind, so other mistakes in the run would not disturb the number. Ten wrong
        // answers are well over the limit of 3.
        Assert.Equal(10, runs[1].Mistakes.Count(m => m.Kind == TrainingEvents.WrongAnswer));
        Assert.Equal(3, runs[1].MistakeLimit);
    }
}
