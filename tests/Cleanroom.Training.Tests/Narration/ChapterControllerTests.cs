using Cleanroom.Narration;
using Cleanroom.Platform;
using Cleanroom.Platform.Audio;

namespace Cleanroom.Training.Tests.Narration;

public class ChapterControllerTests
{
    /// <summary>Chapters, calls at game times, and every start and end call that follows, with its time.</summary>
    public static TheoryData<string, string[], string[]> Flows => new()
    {
        // The first chapter plays 2 s after start; end calls that call NextAudio move on 0.5 s later.
        { "a:3>NextAudio b:1", [], ["start a@2.0", "end a@5.0", "start b@5.5", "end b@6.5"] },
        // A new step's clip replaces the one still sounding; the interrupted step never ends.
        { "a:3 b:2", ["3.0 NextAudio"], ["start a@2.0", "start b@3.5", "end b@5.5"] },
        // A step without sound silences the clip before it and ends on the next check.
        { "a:3 b:-", ["3.0 NextAudio"], ["start a@2.0", "start b@3.5", "end b@3.5"] },
        // Requests are not merged: two within half a second advance two steps.
        { "a:3 b:2 c:1", ["3.0 NextAudio", "3.2 NextAudio"], ["start a@2.0", "start b@3.5", "start c@3.7", "end c@4.7"] },
        // From the last step of a chapter into the next one: 0.5 s, then 0.5 s for the chapter change.
        { "a:1>NextAudio | c:1", [], ["start a@2.0", "end a@3.0", "start c@4.0", "end c@5.0"] },
        // Past the last step of the last chapter nothing plays, and the button does nothing.
        { "a:1>NextAudio", ["4.0 NextAudioButton"], ["start a@2.0", "end a@3.0"] },
        // Back from the first step of the second chapter: the first chapter starts again from its first step.
        { "a:1 b:1 | c:5", ["0 indexChapter=1", "3.0 PreviousAudio"], ["start c@2.0", "start a@4.0", "end a@5.0"] },
        // Back from the very first step: nothing plays; the next forward move plays that step again.
        { "a:1 b:1", ["4.0 PreviousAudio", "6.0 NextAudio"], ["start a@2.0", "end a@3.0", "start a@6.5", "end a@7.5"] },
        // The authored indices pick the first chapter and step.
        { "a:1 b:1 | c:1 d:1", ["0 indexChapter=1", "0 indexAudioInsideChapter=1"], ["start d@2.0", "end d@3.0"] },
        // PlayChapter counts from 1 and plays at once from the chapter's first step.
        { "a:1 b:1 | c:1", ["0 indexChapter=1", "5.0 PlayChapter(1)"], ["start c@2.0", "end c@3.0", "start a@5.0", "end a@6.0"] },
        // PlayChapter past the last chapter restarts the current step, start calls included.
        { "a:1 b:3", ["3.0 NextAudio", "4.0 PlayChapter(5)"], ["start a@2.0", "end a@3.0", "start b@3.5", "start b@4.0", "end b@7.0"] },
        // PlayAudio counts from 1; past the chapter's last step it does nothing.
        { "a:1 b:1", ["4.0 PlayAudio(3)", "5.0 PlayAudio(2)"], ["start a@2.0", "end a@3.0", "start b@5.0", "end b@6.0"] },
        // PlayAudio of a step without sound ends it on the next check.
        { "a:1 b:-", ["4.0 PlayAudio(2)"], ["start a@2.0", "end a@3.0", "start b@4.0", "end b@4.0"] },
        // The button ends a sounding step at once; its bound NextAudioDelay advances, the button does not.
        // The flag stays set, so when the clip stops before the next step the end calls fire again.
        { "a:3>NextAudioDelay(2.5) b:1 c:1", ["3.0 NextAudioButton"],
          ["start a@2.0", "end a@3.0", "end a@5.0", "start b@5.5", "end b@6.5", "start c@7.5", "end c@8.5"] },
        // Without an advancing end call the button moves on itself, 0.5 s later.
        { "a:1 b:1", ["2.8 NextAudioButton"], ["start a@2.0", "end a@2.8", "end a@3.0", "start b@3.3", "end b@4.3"] },
        // After the clip has ended the button fires no end calls and moves on 0.5 s later.
        { "a:1 b:1", ["4.0 NextAudioButton"], ["start a@2.0", "end a@3.0", "start b@4.5", "end b@5.5"] },
        // Another component's clip on the sequencer's source ends the waiting step again.
        { "a:1 b:1", ["4.0 warning(1)"], ["start a@2.0", "end a@3.0", "end a@5.0"] },
        // Before the first chapter plays such a clip ends no step.
        { "a:1", ["0.5 warning(1)"], ["start a@2.0", "end a@3.0"] },
    };

    [Theory]
    [MemberData(nameof(Flows))]
    public void Steps_start_and_end_at_their_game_times(string chapters, string[] script, string[] expected)
    {
        var run = NarrationRun.Of<ChapterController>(chapters).Script(script).Until(10);

        Assert.True(!run.Loop.Log.Errors.Any(), run.Loop.Log.ToString());
        Assert.Equal(expected, run.Journal);
    }

    [Fact]
    public void A_step_without_a_clip_ends_on_the_frame_after_it_starts()
    {
        var run = NarrationRun.Of<ChapterController>("a:- b:1").Until(4);

        Assert.Equal(["start a@2.0", "end a@2.0"], run.Journal);
        Assert.Equal(run.Recorder.Frames[0] + 1, run.Recorder.Frames[1]);
    }

    public static TheoryData<string, string[], int, int> Indices => new()
    {
        // Back from the first step of the first chapter: no chapter change, the step index stands at -1.
        { "a:1 b:1", ["3.5 PreviousAudio"], 0, -1 },
        // Forward from the last step of the last chapter: the step index stands past the end.
        { "a:1 b:1", ["3.5 PlayAudio(2)", "5.0 NextAudio"], 0, 2 },
        // NextChapter moves the chapter index at once and begins the chapter at its first step.
        { "a:1 b:1 | c:1", ["3.0 PlayAudio(2)", "4.0 NextChapter"], 1, 0 },
        // At the last chapter NextChapter does nothing.
        { "a:1 | b:1 c:1", ["0 indexChapter=1", "3.0 PlayAudio(2)", "4.0 NextChapter"], 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Indices))]
    public void Moves_leave_the_indices_where_the_next_move_counts_on(string chapters, string[] script, int chapter, int step)
    {
        var controller = NarrationRun.Of<ChapterController>(chapters).Script(script).Until(8).Get<ChapterController>();

        Assert.Equal(chapter, controller.indexChapter);
        Assert.Equal(step, controller.indexAudioInsideChapter);
    }

    [Fact]
    public void A_delayed_move_completes_when_the_detector_that_asked_for_it_is_gone()
    {
        var run = NarrationRun.Of<ChapterController>("a:1 b:1");
        run.Loop.Build(s => s.Node("Detector").With<Relay>(r => r.target = run.Sequencer));
        run.At(4, () => run.Loop.Get<Relay>("Detector").Fire("NextAudio")).Until(6);

        Assert.Equal(["start a@2.0", "end a@3.0", "start b@4.5", "end b@5.5"], run.Journal);
        Assert.Null(run.Loop.Engine.FindNode("Detector"));
    }

    [Fact]
    public void Without_an_audio_source_the_steps_still_run_and_the_fault_is_reported()
    {
        var loop = new HeadlessLoop(frameTime: 0.01f);
        Recorder recorder = null!;
        loop.Build(s =>
        {
            s.Node("Recorder").With<Recorder>(out recorder);
            s.Node("Narrator").With<ChapterController>(c =>
            {
                var step = new playAudioElementChapter { audioClip = new AudioClip("a", 3) };
                step.PlayActionAudio.Add(recorder, "Say", "start a");
                step.EndActionAudio.Add(recorder, "Say", "end a");
                c.listChapter.Add(new Chapter { listAudioClip = [step] });
            });
        });
        loop.Advance(3);

        Assert.Contains(loop.Log.Warnings, e => e.Text == "ChapterController on /Narrator has no AudioSource on its node: its steps play no sound");
        Assert.Equal(["start a@2.0", "end a@2.0"], recorder.Journal);
    }
}
