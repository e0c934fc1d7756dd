using Cleanroom.Platform;
using Cleanroom.Platform.Interaction;
using Cleanroom.Platform.Training;

namespace Cleanroom.Record;

/// <summary>
/// Listens to the training events and keeps the trainee's record: a run opens when a training
/// starts, gathers its steps, mistakes and score in game time, and is written when the training
/// finishes (then the summary panel shows) or when the trainee leaves it for another scene.
/// With the record switched off, or without a store, the runs are kept in memory only.
/// </summary>
public sealed class TraineeRecorder : EngineSystem
{
    /// <summary>Who the record is for when nobody signed in (a training started on its own).</summary>
    public const string Unnamed = "Guest";

    private readonly RecordStore? store;
    private readonly Func<DateTimeOffset> clock;
    private Run? run;

    /// <param name="store">Where records are written; null writes none.</param>
    /// <param name="clock">The wall clock for a run's start and end.</param>
    public TraineeRecorder(RecordStore? store, Func<DateTimeOffset>? clock = null)
    {
        this.store = store;
        this.clock = clock ?? (() => DateTimeOffset.UtcNow);
    }

    /// <summary>Adds a recorder to the engine (once) with the engine's own store.</summary>
    public static TraineeRecorder Install(Engine engine, RecordStore? store, Func<DateTimeOffset>? clock = null) =>
        engine.GetSystem<TraineeRecorder>() ?? engine.AddSystem(new TraineeRecorder(store, clock));

    public RecordStore? Store => store;

    /// <summary>The last run that ended, written or not.</summary>
    public TrainingRecord? Last { get; private set; }

    /// <summary>Whether an ended run is written: there is a store and the record is not switched off.</summary>
    public bool Writes => store != null && RecordStore.IsEnabled(Engine.Settings);

    /// <summary>The scene the summary's Menu button goes to: the scene menu when the build has it, else the first scene.</summary>
    public string MenuScene { get; set; } = "SceneMenu";

    public string Trainee => TraineeOf(Engine);

    /// <summary>Who the runs are for: the signed-in trainee, or <see cref="Unnamed"/> when nobody signed in.</summary>
    public static string TraineeOf(Engine engine) =>
        TrainingEvents.Of(engine).Trainee is { Length: > 0 } name ? name : Unnamed;

    /// <summary>The trainee's recorded runs, oldest first, from the recorder's store, else the engine's; none without a store.</summary>
    internal static List<TrainingRecord> RunsOf(Engine engine) =>
        (engine.GetSystem<TraineeRecorder>()?.Store ?? RecordStore.Of(engine))?.For(TraineeOf(engine)) ?? new List<TrainingRecord>();

    protected override void Attached() => TrainingEvents.Of(Engine).Subscribe(OnEvent);

    protected override void SceneLoaded(Scene scene) => Abandon();

    /// <summary>Ends the open run as not completed (the trainee left it), writing it if it got anywhere.</summary>
    public void Abandon()
    {
        var open = run;
        run = null;
        if (open != null && (open.Steps.Count > 0 || open.Mistakes.Count > 0 || open.Score != null)) End(open, completed: false);
    }

    private void OnEvent(TrainingEvent e)
    {
        if (e.Kind == TrainingEventKind.Started)
        {
            if (run != null && run.Training == e.Training) return;
            Abandon();
            run = Open(e);
            return;
        }
        if (run == null || run.Training != e.Training) return;
        var at = Math.Round(Math.Max(0, e.Time - run.StartTime), 3);
        switch (e.Kind)
        {
            case TrainingEventKind.StepReached:
                run.Steps.Add(new RecordedStep(e.Chapter, e.Step, e.Text, at));
                break;
            case TrainingEventKind.Mistake:
                run.Mistakes.Add(new RecordedMistake(e.Category, e.Text, at));
                break;
            case TrainingEventKind.Score:
                run.Score = e.Value;
                break;
            case TrainingEventKind.Finished:
                var finished = run;
                run = null;
                finished.EndTime = e.Time;
                var record = End(finished, completed: true);
                SummaryPanel.Show(Engine, record, this);
                break;
        }
    }

    private Run Open(TrainingEvent e)
    {
        var report = Engine.FindFirst<TrainingReport>();
        return new Run
        {
            Training = e.Training,
            Title = report is { title.Length: > 0 } ? report.title : DisplayName.Words(e.Training),
            MistakeLimit = report is { mistakeLimit: >= 0 } ? report.mistakeLimit : null,
            StepCount = e.Value,
            StartTime = e.Time,
            Start = clock(),
        };
    }

    private TrainingRecord End(Run r, bool completed)
    {
        var endTime = r.EndTime ?? Engine.Time.NowExact;
        var record = new TrainingRecord
        {
            Trainee = Trainee,
            Training = r.Training,
            Title = r.Title,
            Start = r.Start,
            End = clock(),
            Duration = Math.Round(Math.Max(0, endTime - r.StartTime), 3),
            StepCount = r.StepCount,
            Steps = r.Steps,
            Mistakes = r.Mistakes,
            Score = r.Score,
            MistakeLimit = r.MistakeLimit,
            Completed = completed,
            Passed = completed && (r.MistakeLimit is not { } limit || r.Mistakes.Count <= limit),
        };
        Last = record;
        if (!Writes) return record;
        try
        {
            store!.Add(record);
            Engine.Log.Info($"the record of {record.Title} was written");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error($"the record of {record.Title} could not be written to {store!.Folder}: {ex.Message}");
        }
        return record;
    }

    private sealed class Run
    {
        public string Training = "";
        public string Title = "";
        public int? MistakeLimit;
        public int StepCount;
        public double StartTime;
        public double? EndTime;
        public DateTimeOffset Start;
        public List<RecordedStep> Steps = new();
        public List<RecordedMistake> Mistakes = new();
        public int? Score;
    }
}
