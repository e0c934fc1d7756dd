/*
 * Tests how a played training turns into a stored record and a summary panel. Each test plays a
 * TrainingFixture to chosen game times, raises events or moves the narration on in between, then
 * reads the store, the recorder or the scene. The run closes when its last step starts, so
 * mistakes and scores are raised before that moment. Changing a RunTo time can therefore move an
 * event out of the run it is meant for.
 */
using Cleanroom.Platform;
using Cleanroom.Platform.Training;
using Cleanroom.Platform.UI;
using Cleanroom.Record;

namespace Cleanroom.Training.Tests.Record;

public sealed class TraineeRecorderTests
{
    [Fact]
    public void A_played_training_becomes_one_record_with_its_steps_and_mistakes_in_game_time()
    {
        using var t = new TrainingFixture(["Welcome", "Take the card", "Well done"]);
        // The record is found and stored under the name without its outer spaces.
        t.Events.SignIn("  Ana Müller ");
        t.RunTo(3);
        t.Narration.NextAudio();
        t.RunTo(4);
        t.Events.Mistake(TrainingEvents.Respawned, "KeyCard");
        t.RunTo(6);
        t.Narration.NextAudio();
        t.RunTo(7);

        var record = Assert.Single(t.Store.For("Ana Müller"));
        Assert.Equal("Ana Müller", record.Trainee);
        Assert.Equal("Training", record.Training);
        Assert.Equal(3, record.StepCount);
        Assert.Equal(["Welcome", "Take the card", "Well done"], record.Steps.Select(s => s.Name));
        // The first step plays 2 s after the start; each NextAudio moves on 0.5 s after the call.
        Assert.Equal([2.0, 3.5, 6.5], record.Steps.Select(s => Math.Round(s.Time, 2)));
        var mistake = Assert.Single(record.Mistakes);
        // Game time adds up frame by frame, so it is rounded before the whole mistake is compared
        // by value; 4.0 is where RunTo had stopped.
        Assert.Equal(new RecordedMistake(TrainingEvents.Respawned, "KeyCard", 4.0), mistake with { Time = Math.Round(mistake.Time, 2) });
        Assert.Equal(6.5, record.Duration, 2);
        // The wall clock stands still in the fixture, so the 6.5 s of duration can come from game
        // time alone.
        Assert.Equal(TrainingFixture.Wall, record.Start);
        Assert.True(record.Completed);
        Assert.True(record.Passed);
        Assert.Empty(t.Warnings);
    }

    /// <summary>
    /// The limit is the highest number of mistakes that still passes: 2 against 2 passes, 2 against
    /// 1 fails. With -1 the fixture adds no rules, so two mistakes pass and the stored limit is
    /// null.
    /// </summary>
    [Theory]
    [InlineData(-1, 2, true)]
    [InlineData(2, 2, true)]
    [InlineData(1, 2, false)]
    [InlineData(0, 0, true)]
    public void A_mistake_limit_set_by_content_decides_the_pass(int limit, int mistakes, bool passed)
    {
        using var t = new TrainingFixture(["Only step"], mistakeLimit: limit);
        // At 1 s the run is still open; its only step starts at 2 s and, being the last, ends it.
        t.RunTo(1);
        // Content reports its mistakes through the rules' bound call; without rules they are raised directly.
        var rules = t.Loop.Engine.FindFirst<TrainingReport>();
        for (var i = 0; i < mistakes; i++)
        {
            if (rules != null) rules.Mistake("wrong turn");
            else t.Events.Mistake(TrainingEvents.ContentMistake, "wrong turn");
        }
        t.RunTo(2.5);

        var record = Assert.Single(t.Store.For(TraineeRecorder.Unnamed));
        Assert.Equal(mistakes, record.Mistakes.Count);
        Assert.True(record.Completed);
        Assert.Equal(passed, record.Passed);
        Assert.Equal(limit >= 0 ? limit : null, record.MistakeLimit);
    }

    [Fact]
    public void Leaving_a_training_midway_records_it_as_not_finished_and_the_next_start_opens_a_new_run()
    {
        using var t = new TrainingFixture(["Welcome", "Well done"]);
        t.RunTo(3);
        // Loading the same scene again closes the open run after one step. The new run's first
        // step starts about 2 s later, before the stop at 6 s.
        t.Loop.Engine.Scenes.LoadScene("Training");
        t.RunTo(3.1);
        t.RunTo(6);
        t.Narration.NextAudio();
        t.RunTo(7);

        var runs = t.Store.For(TraineeRecorder.Unnamed);
        Assert.Equal(2, runs.Count);
        Assert.False(runs[0].Completed);
        Assert.False(runs[0].Passed);
        Assert.Equal(["Welcome"], runs[0].Steps.Select(s => s.Name));
        Assert.True(runs[1].Passed);
        Assert.Equal(2, runs[1].Steps.Count);
    }

    [Fact]
    public void Switched_off_the_record_writes_nothing_but_the_summary_still_shows()
    {
        using var t = new TrainingFixture(["Only step"], recordOff: true);
        t.RunTo(3);

        // The folder may exist as long as it is empty; the finished run is still held in memory as
        // Last.
        Assert.False(Directory.Exists(t.Store.Folder) && Directory.EnumerateFileSystemEntries(t.Store.Folder).Any());
        Assert.NotNull(t.Recorder.Last);
        Assert.NotNull(t.Loop.Engine.ActiveScene.Find("/" + SummaryPanel.NodeName));
    }

    [Fact]
    public void The_summary_panel_shows_the_runs_figures_in_front_of_the_eyes_and_its_buttons_load_the_training_or_the_menu()
    {
        using var t = new TrainingFixture(["Welcome", "Well done"]);
        t.RunTo(3);
        t.Events.Mistake(TrainingEvents.WrongAnswer, "Which grade is the filling zone?");
        t.Narration.NextAudio();
        // NextAudio at 3 s ends the run at 3.5 s, so this score still counts. The panel shows
        // those 3.5 s as 0:04.
        t.Events.Score(30);
        t.RunTo(4);

        var panel = t.Loop.Engine.ActiveScene.Find("/" + SummaryPanel.NodeName)!;
        Assert.NotNull(panel);
        Assert.Equal(RenderMode.WorldSpace, panel.GetComponent<Canvas>()!.renderMode);
        var texts = panel.GetComponentsInChildren<Text>().Select(x => x.text).ToList();
        Assert.Contains("Training", texts);
        Assert.Contains("0:04", texts);
        Assert.Contains("2 of 2", texts);
        Assert.Contains("30", texts);
        Assert.Contains("Passed", texts);
        Assert.Contains(texts, x => x.Contains("wrong answer: Which grade is the filling zone?"));
        // Straight ahead of the camera (which looks along -Z) and facing it.
        Assert.True(panel.Position.Z < -0.2f && MathF.Abs(panel.Position.X) < 0.01f && MathF.Abs(panel.Position.Y - 1.6f) < 0.01f, panel.Position.ToString());

        panel.FindChild("Again")!.GetComponent<Button>()!.Press();
        t.Loop.Frame();
        Assert.Equal("Training", t.Loop.Engine.ActiveScene.Name);
        Assert.Null(t.Loop.Engine.ActiveScene.Find("/" + SummaryPanel.NodeName));
        // The second run has to be played to its end, because the panel must appear again before
        // its Menu button can be pressed.
        t.RunTo(t.Loop.Now + 2.1);
        t.Narration.NextAudio();
        t.RunTo(t.Loop.Now + 0.6);
        t.Loop.Engine.ActiveScene.Find("/" + SummaryPanel.NodeName)!.FindChild("Menu")!.GetComponent<Button>()!.Press();
        t.Loop.Frame();
        Assert.Equal("Menu", t.Loop.Engine.ActiveScene.Name);
        // Two finished runs make two records; neither the buttons nor the menu scene add another.
        Assert.Equal(2, t.Store.For(TraineeRecorder.Unnamed).Count);
    }
}
