namespace Cleanroom.Record;

/// <summary>A narration step the trainee reached, and when (seconds of game time from the training's start).</summary>
public sealed record RecordedStep(int Chapter, int Step, string Name, double Time);
