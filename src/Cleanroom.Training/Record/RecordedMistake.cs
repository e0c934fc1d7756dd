namespace Cleanroom.Record;

/// <summary>A mistake: its kind, what it was about, and when (seconds of game time from the training's start).</summary>
public sealed record RecordedMistake(string Kind, string Text, double Time)
{
    /// <summary>As the trainee reads it: "wrong answer: Which grade…".</summary>
    public string Describe() => Text.Length == 0 ? Kind : $"{Kind}: {Text}";
}
