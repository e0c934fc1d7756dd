/*
 * Checks how past runs are put into words, as the short result on a training's button and as the
 * lines of the progress panel. Runs come from one helper whose parameters are what the ranking and
 * the wording depend on: minute, outcome, mistakes, duration and score.
 */
using Cleanroom.Record;

namespace Cleanroom.Training.Tests.Record;

public sealed class MenuResultTests
{
    /// <summary>
    /// Completed is derived: a run that is not passed counts as finished only if it has mistakes.
    /// Run(1, false) is therefore "Not finished", while Run(1, false, mistakes: 2) is "Not passed".
    /// </summary>
    private static TrainingRecord Run(int minute, bool passed, int mistakes = 0, double duration = 60, int? score = null) => new()
    {
        Trainee = "Ana",
        Training = "DoorDisinfection",
        Title = "Door disinfection",
        Start = new DateTimeOffset(2026, 12, 1, 9, minute, 0, TimeSpan.Zero),
        Duration = duration,
        Mistakes = Enumerable.Range(0, mistakes).Select(i => new RecordedMistake("wrong order", "", i)).ToList(),
        Score = score,
        Completed = passed || mistakes > 0,
        Passed = passed,
    };

    [Fact]
    public void The_button_shows_the_best_run_and_the_last()
    {
        Assert.Equal(TrainingResult.NotYet, TrainingResult.Describe([]));
        // Without a passed run there is no "Best" part, just the last run.
        Assert.Equal("Last: Not passed, 1:00, 2 mistakes", TrainingResult.Describe([Run(1, false, mistakes: 2)]));
        // Passed beats not passed; between passes, fewer mistakes, then less time.
        var runs = new[] { Run(1, true, mistakes: 1, duration: 50), Run(2, true, duration: 95), Run(3, true, duration: 80), Run(4, false, mistakes: 3) };
        // Run 1 is the fastest at 50 seconds but has a mistake, so it loses to runs 2 and 3. Of
        // those, 80 seconds beats 95, which gives 1:20.
        Assert.Equal("Best: Passed, 1:20 · Last: Not passed, 1:00, 3 mistakes", TrainingResult.Describe(runs));
        // With scores, the higher score is better.
        Assert.Equal("Best: Passed, 1:00, score 90 · Last: Passed, 1:00, score 70",
            TrainingResult.Describe([Run(1, true, score: 90), Run(2, true, score: 70)]));
    }

    [Fact]
    public void My_progress_lists_the_newest_runs_first_and_counts_the_rest()
    {
        // Minutes 0 to 4, with the even ones passed. Newest first, the list shows minutes 4, 3 and
        // 2, and the remaining two are summed up in a fourth line.
        var runs = Enumerable.Range(0, 5).Select(i => Run(i, i % 2 == 0)).ToList();

        var lines = ProgressPanel.Lines(runs, max: 3);

        Assert.Equal(4, lines.Count);
        Assert.EndsWith("Door disinfection   Passed, 1:00", lines[0]);
        Assert.EndsWith("Door disinfection   Not finished, 1:00", lines[1]);
        Assert.Equal("and 2 earlier", lines[3]);
        Assert.Equal([ProgressPanel.Empty], ProgressPanel.Lines([], 3));
    }
}
