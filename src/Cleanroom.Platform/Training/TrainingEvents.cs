namespace Cleanroom.Platform.Training;

/// <summary>
/// The training moments the engine offers: a training started, a narration step reached, a
/// mistake, a quiz score, a training finished. Any component raises them; subscribers hear them
/// synchronously on the main thread, in the order they subscribed. With nobody listening a raise
/// does nothing, so a training behaves the same whether or not it is recorded.
/// </summary>
public sealed class TrainingEvents : EngineSystem
{
    /// <summary>The washing hand reached the end of its chain, or its path, too soon.</summary>
    public const string OverSpeed = "over-speed";

    /// <summary>A washing point touched out of its turn.</summary>
    public const string WrongOrder = "wrong order";

    /// <summary>A door's countdown ran out before the trainee went through.</summary>
    public const string DoorTimedOut = "door timed out";

    public const string WrongAnswer = "wrong answer";

    /// <summary>A dropped object fell to the floor and had to be put back.</summary>
    public const string Respawned = "dropped object";

    /// <summary>Reported by content through a bound call.</summary>
    public const string ContentMistake = "mistake";

    private readonly CallbackList<TrainingEvent> listeners = new();

    public static TrainingEvents Of(Engine engine) => engine.GetOrAddSystem(() => new TrainingEvents());

    /// <summary>The name the trainee signed in with, trimmed; empty until someone signs in. It lasts across scene loads.</summary>
    public string Trainee { get; private set; } = "";

    public bool HasListeners => !listeners.IsEmpty;

    public void SignIn(string name) => Trainee = name.Trim();

    public void Subscribe(Action<TrainingEvent> listener) => listeners.Subscribe(listener);

    public void Unsubscribe(Action<TrainingEvent> listener) => listeners.Unsubscribe(listener);

    /// <param name="stepCount">How many steps the narration has in all (0 when unknown).</param>
    public void Started(int stepCount = 0) => Raise(TrainingEventKind.Started, value: stepCount);

    public void StepReached(int chapter, int step, string name, bool last) =>
        Raise(TrainingEventKind.StepReached, chapter: chapter, step: step, text: name, last: last);

    public void Mistake(string category, string text) => Raise(TrainingEventKind.Mistake, category: category, text: text);

    public void Score(int score) => Raise(TrainingEventKind.Score, value: score);

    public void Finished() => Raise(TrainingEventKind.Finished);

    private void Raise(TrainingEventKind kind, int chapter = 0, int step = 0, int value = 0, string category = "", string text = "", bool last = false)
    {
        if (listeners.IsEmpty) return;
        listeners.Raise(new TrainingEvent(kind, Engine.Time.NowExact, Engine.ActiveScene.Name, chapter, step, value, category, text ?? "", last));
    }
}
