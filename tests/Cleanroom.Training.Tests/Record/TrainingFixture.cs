using Cleanroom.Narration;
using Cleanroom.Platform;
using Cleanroom.Platform.Training;
using Cleanroom.Record;

namespace Cleanroom.Training.Tests.Record;

/// <summary>
/// A training of a few narration steps without sound, played headless in 10 ms frames, with the
/// recorder writing to a folder of its own and a wall clock that stands at a fixed time.
/// The scene "Training" holds the narration; "Menu" holds nothing.
/// </summary>
public sealed class TrainingFixture : IDisposable
{
    public static readonly DateTimeOffset Wall = new(2026, 12, 1, 9, 30, 0, TimeSpan.Zero);

    public TrainingFixture(string[] steps, int mistakeLimit = -1, bool recordOff = false)
    {
        Folder = Path.Combine(Path.GetTempPath(), "cleanroom-record-" + Guid.NewGuid().ToString("N"));
        Loop = new HeadlessLoop(frameTime: 0.01f, new EngineOptions { DataFolder = Folder });
        if (recordOff) Loop.Engine.Settings.SetInt(RecordStore.EnabledKey, 0);
        Store = new RecordStore(Folder, text => Warnings.Add(text));
        Recorder = TraineeRecorder.Install(Loop.Engine, Store, () => Wall);
        Loop.Engine.Scenes.Source = new CodeSceneSource()
            .Add("Training", s =>
            {
                s.Node("Eyes").Tagged("MainCamera").With<Cleanroom.Platform.Rendering.Camera>().At(0, 1.6f, 0);
                s.Node("Narrator").With<Cleanroom.Platform.Audio.AudioSource>().With<ChapterController>(c =>
                {
                    var chapter = new Chapter();
                    foreach (var name in steps) chapter.listAudioClip.Add(new playAudioElementChapter { nameAudio = name });
                    c.listChapter.Add(chapter);
                });
                if (mistakeLimit >= 0) s.Node("Rules").With<TrainingReport>(r => r.mistakeLimit = mistakeLimit);
            })
            .Add("Menu", s => s.Node("Nothing"));
        Loop.Engine.Scenes.SetBuildList(["Menu", "Training"]);
        Loop.Load("Training");
    }

    public string Folder { get; }

    public HeadlessLoop Loop { get; }

    public RecordStore Store { get; }

    public TraineeRecorder Recorder { get; }

    public List<string> Warnings { get; } = new();

    public TrainingEvents Events => TrainingEvents.Of(Loop.Engine);

    public ChapterController Narration => Loop.Get<ChapterController>("Narrator");

    /// <summary>Runs to a game time, measured from the loop's start.</summary>
    public void RunTo(double time)
    {
        while (Loop.Now < time - 1e-9) Loop.Frame();
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
