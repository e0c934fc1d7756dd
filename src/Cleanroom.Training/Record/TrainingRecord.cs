namespace Cleanroom.Record;

/// <summary>
/// One run of a training by one trainee: who, what, when (wall clock), how long (game time), the
/// steps reached, the mistakes, the score where there is one, and whether it was passed.
/// </summary>
public sealed record TrainingRecord
{
    /// <summary>Identifies the run; statements made from it are named after it, so they are the same each time.</summary>
    public string Id { get; init; } = Guid.NewGuid().ToString("D");

    public string Trainee { get; init; } = "";

    /// <summary>The training's scene.</summary>
    public string Training { get; init; } = "";

    /// <summary>The training's name as the trainee reads it.</summary>
    public string Title { get; init; } = "";

    public DateTimeOffset Start { get; init; }

    public DateTimeOffset End { get; init; }

    /// <summary>Seconds of game time from the training's start to its end.</summary>
    public double Duration { get; init; }

    /// <summary>How many steps the narration has in all; 0 when it was not told.</summary>
    public int StepCount { get; init; }

    public List<RecordedStep> Steps { get; init; } = new();

    public List<RecordedMistake> Mistakes { get; init; } = new();

    public int? Score { get; init; }

    /// <summary>The most mistakes a passed run may have, when the training sets one.</summary>
    public int? MistakeLimit { get; init; }

    /// <summary>The narration reached its last step (or the training said it was finished).</summary>
    public bool Completed { get; init; }

    public bool Passed { get; init; }

    /// <summary>Whether this run is better than another: passed first, then the higher score, fewer mistakes, less time.</summary>
    public bool BetterThan(TrainingRecord other)
    {
        if (Passed != other.Passed) return Passed;
        if (Completed != other.Completed) return Completed;
        if ((Score ?? 0) != (other.Score ?? 0)) return (Score ?? 0) > (other.Score ?? 0);
        if (Mistakes.Count != other.Mistakes.Count) return Mistakes.Count < other.Mistakes.Count;
        return Duration < other.Duration;
    }
}
