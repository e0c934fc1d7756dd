namespace Cleanroom.Platform.Training;

/// <summary>The moments of a training that are reported to whoever listens.</summary>
public enum TrainingEventKind
{
    Started,
    StepReached,
    Mistake,
    Score,
    Finished,
}
