namespace Cleanroom.Platform.Training;

/// <summary>
/// One reported moment of a training, passed by value so that raising one allocates nothing.
/// Which fields mean something depends on <see cref="Kind"/>.
/// </summary>
public readonly struct TrainingEvent
{
    public TrainingEvent(TrainingEventKind kind, double time, string training, int chapter = 0, int step = 0, int value = 0, string category = "", string text = "", bool last = false)
    {
        Kind = kind;
        Time = time;
        Training = training;
        Chapter = chapter;
        Step = step;
        Value = value;
        Category = category;
        Text = text;
        Last = last;
    }

    public TrainingEventKind Kind { get; }

    /// <summary>Seconds of game time at which it happened.</summary>
    public double Time { get; }

    /// <summary>The scene the training is played in.</summary>
    public string Training { get; }

    /// <summary>Step reached: its 0-based chapter.</summary>
    public int Chapter { get; }

    /// <summary>Step reached: its 0-based position in the chapter.</summary>
    public int Step { get; }

    /// <summary>Score: the score so far; started: how many steps the narration has (0 when unknown).</summary>
    public int Value { get; }

    /// <summary>Mistake: what kind of mistake (<see cref="TrainingEvents"/> names the usual ones).</summary>
    public string Category { get; }

    /// <summary>Step reached: the step's label; mistake: what went wrong, or what it concerned.</summary>
    public string Text { get; }

    /// <summary>Step reached: it is the narration's last step.</summary>
    public bool Last { get; }
}
