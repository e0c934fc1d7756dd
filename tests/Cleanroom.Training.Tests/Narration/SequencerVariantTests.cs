using Cleanroom.Narration;
using Cleanroom.Platform;
using Cleanroom.Platform.Audio;

namespace Cleanroom.Training.Tests.Narration;

public class SequencerVariantTests
{
    /// <summary>A sequencer type, its chapters, calls at game times, and the start, end, prepare and leave calls that follow.</summary>
    public static TheoryData<Type, string, string[], string[]> Flows => new()
    {
        // Only the main sequencer and the door-washing one start on their own, 2 s after start.
        { typeof(ChapterController), "a:1", [], ["start a@2.0", "end a@3.0"] },
        { typeof(DoorWashingManager), "a:1", [], ["start a@2.0", "end a@3.0"] },
        { typeof(HandWashingAudio), "a:1", [], [] },
        { typeof(ScenarioController), "a:1", [], [] },
        { typeof(ScenarioController2), "a:1", [], [] },
        { typeof(HandWashingAudio2), "a:1", [], [] },

        // NextAudio moves on after 0.5 s, on the second hand-washing narration after 0.3 s.
        { typeof(HandWashingAudio), "a:1>NextAudio b:1", ["1.0 PlayChapter(1)"], ["start a@1.0", "end a@2.0", "start b@2.5", "end b@3.5"] },
        { typeof(ScenarioController), "a:1>NextAudio b:1", ["1.0 PlayChapter(1)"], ["start a@1.0", "end a@2.0", "start b@2.5", "end b@3.5"] },
        { typeof(ScenarioController2), "a:1>NextAudio b:1", ["1.0 PlayChapter(1)"], ["start a@1.0", "end a@2.0", "start b@2.5", "end b@3.5"] },
        { typeof(DoorWashingManager), "a:1>NextAudio b:1", [], ["start a@2.0", "end a@3.0", "start b@3.5", "end b@4.5"] },
        { typeof(HandWashingAudio2), "a:1>NextAudio b:1", ["1.0 PlayChapter(0)"], ["prepare 0@1.3", "start a@1.3", "end a@2.3", "start b@2.6", "end b@3.6"] },

        // The plain variants cross into the next chapter; the scenario ones never fire their chapters' lists.
        { typeof(ScenarioController), "a:1>NextAudio | b:1", ["1.0 PlayChapter(1)"], ["start a@1.0", "end a@2.0", "start b@3.0", "end b@4.0"] },
        { typeof(ScenarioController2), "a:1>NextChapter | b:1", ["1.0 PlayChapter(1)"], ["start a@1.0", "end a@2.0", "start b@2.5", "end b@3.5"] },
        // The staged variants never cross a chapter end by NextAudio.
        { typeof(DoorWashingManager), "a:1>NextAudio | b:1", [], ["start a@2.0", "end a@3.0"] },
        { typeof(HandWashingAudio2), "a:1>NextAudio | b:1", ["1.0 PlayChapter(0)"], ["prepare 0@1.3", "start a@1.3", "end a@2.3"] },

        // Staged chapter change: end-of-chapter list, (2 s on the door-washing one), prepare list, fadeTime, first step.
        { typeof(DoorWashingManager), "a:1 | b:1 | c:1 | d:1", ["0 fadeTime=1", "4.0 PlayChapter(3)"],
          ["start a@2.0", "end a@3.0", "leave 2@4.5", "prepare 3@6.5", "start d@7.5", "end d@8.5"] },
        { typeof(HandWashingAudio2), "a:1>NextChapter | b:1", ["0 fadeTime=0.5", "1.0 PlayChapter(0)"],
          ["prepare 0@1.3", "start a@1.8", "end a@2.8", "leave 0@2.8", "prepare 1@2.8", "start b@3.3", "end b@4.3"] },
        // The chapter at index 2 starts without the fade wait.
        { typeof(HandWashingAudio2), "a:1 | b:1 | c:1", ["0 fadeTime=1", "1.0 PlayChapter(2)"], ["leave 1@1.3", "prepare 2@1.3", "start c@1.3", "end c@2.3"] },
        // Past the last chapter the end-of-chapter list still fires and nothing plays.
        { typeof(HandWashingAudio2), "a:1>NextChapter", ["1.0 PlayChapter(0)"], ["prepare 0@1.3", "start a@1.3", "end a@2.3", "leave 0@2.3"] },

        // PlayAudio(int) counts steps from 1 on the scenario variants and from 0 on the staged ones.
        { typeof(ScenarioController), "a:1 b:1", ["1.0 SetIndexChapter(0)", "2.0 PlayAudio(1)"], ["start a@2.0", "end a@3.0"] },
        { typeof(DoorWashingManager), "a:1 b:1", ["4.0 PlayAudio(1)"], ["start a@2.0", "end a@3.0", "start b@4.0", "end b@5.0"] },
        { typeof(HandWashingAudio2), "a:1 b:1", ["1.0 SetIndexChapter(0)", "2.0 PlayAudio(0)"], ["start a@2.0", "end a@3.0"] },
        // A staged step without sound ends on the next check too.
        { typeof(DoorWashingManager), "a:- b:1", [], ["start a@2.0", "end a@2.0"] },

        // An empty clip counts as none: the step ends on the next check instead of waiting for a sound that never plays.
        { typeof(ChapterController), "a:0 b:1", [], ["start a@2.0", "end a@2.0"] },
        { typeof(HandWashingAudio), "a:0>NextAudio b:1", ["1.0 PlayChapter(1)"], ["start a@1.0", "end a@1.0", "start b@1.5", "end b@2.5"] },
        { typeof(ScenarioController), "a:0>NextAudio b:1", ["1.0 PlayChapter(1)"], ["start a@1.0", "end a@1.0", "start b@1.5", "end b@2.5"] },
        { typeof(ScenarioController2), "a:0>NextAudio b:1", ["1.0 PlayChapter(1)"], ["start a@1.0", "end a@1.0", "start b@1.5", "end b@2.5"] },

        // Back on the door-washing one: within the chapter only; below the first step nothing plays.
        { typeof(DoorWashingManager), "a:1 b:1", ["4.0 PlayAudio(1)", "6.0 PreviousAudio", "8.0 PreviousAudio"],
          ["start a@2.0", "end a@3.0", "start b@4.0", "end b@5.0", "start a@6.5", "end a@7.5"] },
        { typeof(DoorWashingManager), "a:1 | b:1", ["0 indexChapter=1", "4.0 PreviousAudio"], ["start b@2.0", "end b@3.0"] },
        { typeof(HandWashingAudio), "a:1 | b:1", ["1.0 PlayChapter(2)", "3.0 PreviousAudio"], ["start b@1.0", "end b@2.0", "start a@4.0", "end a@5.0"] },

        // The hand-washing button starts the first chapter when none is active or the chapter has run out.
        { typeof(HandWashingAudio), "a:1 | b:1", ["1.0 NextAudioButton"], ["start a@1.0", "end a@2.0"] },
        { typeof(HandWashingAudio), "a:1>NextAudio | b:1>NextAudio", ["1.0 PlayChapter(2)", "3.0 NextAudioButton"],
          ["start b@1.0", "end b@2.0", "start a@3.0", "end a@4.0", "start b@5.0", "end b@6.0"] },
        { typeof(ScenarioController), "a:1", ["1.0 NextAudioButton"], [] },
        { typeof(ScenarioController2), "a:1 b:1", ["1.0 PlayChapter(1)", "1.4 NextAudioButton"], ["start a@1.0", "end a@1.4", "start b@1.9", "end b@2.9"] },

        // Another component's clip on the source ends the waiting step again, except on the staged variants.
        { typeof(HandWashingAudio), "a:1", ["1.0 PlayChapter(1)", "3.0 warning(1)"], ["start a@1.0", "end a@2.0", "end a@4.0"] },
        { typeof(ScenarioController2), "a:1", ["1.0 PlayChapter(1)", "3.0 warning(1)"], ["start a@1.0", "end a@2.0", "end a@4.0"] },
        { typeof(DoorWashingManager), "a:1", ["4.0 warning(1)"], ["start a@2.0", "end a@3.0"] },
        { typeof(HandWashingAudio2), "a:1", ["1.0 PlayChapter(0)", "3.0 warning(1)"], ["prepare 0@1.3", "start a@1.3", "end a@2.3"] },
        // The hand-washing narration takes no clip-less sound for its step's.
        { typeof(ChapterController), "a:-", ["3.0 warning(1)"], ["start a@2.0", "end a@2.0", "end a@4.0"] },
        { typeof(HandWashingAudio), "a:-", ["1.0 PlayChapter(1)", "3.0 warning(1)"], ["start a@1.0", "end a@1.0"] },
        // Before any chapter is active the first scenario sequencer keeps the flag; the chapter made active ends its step.
        { typeof(ScenarioController), "a:1", ["0.5 warning(1)", "3.0 SetIndexChapter(0)"], ["end a@3.0"] },
        { typeof(ScenarioController2), "a:1", ["0.5 warning(1)", "3.0 SetIndexChapter(0)"], [] },
    };

    [Theory]
    [MemberData(nameof(Flows))]
    public void Each_variant_plays_its_steps_at_its_own_times(Type sequencer, string chapters, string[] script, string[] expected)
    {
        var run = NarrationRun.Of(sequencer, chapters).Script(script).Until(10);

        Assert.True(!run.Loop.Log.Errors.Any(), run.Loop.Log.ToString());
        Assert.Equal(expected, run.Journal);
    }

    public static TheoryData<Type, string> StepsWithSources => new()
    {
        { typeof(ScenarioController), "1.0 PlayChapter(1)" },
        { typeof(ScenarioController2), "1.0 PlayChapter(1)" },
        { typeof(DoorWashingManager), "0 indexChapter=0" },
        { typeof(HandWashingAudio2), "1.0 PlayChapter(0)" },
    };

    [Theory]
    [MemberData(nameof(StepsWithSources))]
    public void A_step_with_an_audio_source_plays_that_sources_clip_through_the_sequencer(Type sequencer, string start)
    {
        var run = NarrationRun.Of(sequencer, "a:1");
        var borrowed = new AudioClip("borrowed", 3f);
        run.Loop.Build(s => s.Node("Speaker").With<AudioSource>(a => a.clip = borrowed));
        var step = (SourcedAudioStepRecord)run.Step(0, 0);
        step.audioSource = run.Loop.Get<AudioSource>("Speaker");

        run.Script([start]).Until(2.5);
        Assert.Same(borrowed, run.Source.PlayingClip);
        run.Until(10);

        var steps = run.Journal.Where(e => !e.StartsWith("prepare", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, steps.Count);
        var started = double.Parse(steps[0].Split('@')[1], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal($"end a@{started + 3:0.0}", steps[1]);
        Assert.False(run.Loop.Get<AudioSource>("Speaker").isPlaying);
    }

    [Fact]
    public void A_staged_chapter_reports_play_once_a_step_has_started_and_keeps_it()
    {
        var run = NarrationRun.Of<HandWashingAudio2>("a:1>NextChapter | b:1 | c:1");
        var chapters = run.Get<HandWashingAudio2>().listChapter;
        Assert.All(chapters, c => Assert.Equal(HandWashingChapter2.stateChapter.Begin, c.state));

        run.At(1, "PlayChapter(0)").Until(8);

        Assert.Equal(
            [HandWashingChapter2.stateChapter.Play, HandWashingChapter2.stateChapter.Play, HandWashingChapter2.stateChapter.Begin],
            chapters.Select(c => c.state));
    }

    [Fact]
    public void A_scenario_chapter_reports_play_when_its_step_starts()
    {
        var run = NarrationRun.Of<ScenarioController>("a:1 | b:1").At(1, "PlayChapter(2)").Until(3);

        Assert.Equal(
            [ScenarioChapter.stateChapter.Begin, ScenarioChapter.stateChapter.Play],
            run.Get<ScenarioController>().listChapter.Select(c => c.state));
    }

    [Theory]
    [InlineData(typeof(ScenarioController))]
    [InlineData(typeof(DoorWashingManager))]
    public void SetIndexChapter_makes_a_chapter_active_without_playing_it(Type sequencer)
    {
        var run = NarrationRun.Of(sequencer, "a:1 | b:1 c:1");
        run.At(3.5, "SetIndexChapter(1)").At(4, "NextAudio").Until(6);

        Assert.Equal(1, (int)sequencer.GetField("indexChapter")!.GetValue(run.Sequencer)!);
        Assert.Equal(run.Journal.Count - 2, run.Journal.IndexOf("start c@4.5"));
    }

    [Fact]
    public void Only_the_operations_each_variant_offers_are_there_for_bound_calls()
    {
        string[] Offered(Type t) =>
            new[] { "NextAudioDelay", "PreviousAudio", "NextAudioButton", "CheckNextExist", "SetIndexChapter" }
                .Where(name => t.GetMethod(name) != null).ToArray();

        Assert.Equal(["NextAudioDelay", "PreviousAudio", "NextAudioButton", "CheckNextExist"], Offered(typeof(ChapterController)));
        Assert.Equal(["PreviousAudio", "NextAudioButton", "CheckNextExist"], Offered(typeof(HandWashingAudio)));
        Assert.Equal(["NextAudioDelay", "NextAudioButton", "CheckNextExist", "SetIndexChapter"], Offered(typeof(ScenarioController)));
        Assert.Equal(["NextAudioDelay", "NextAudioButton", "CheckNextExist", "SetIndexChapter"], Offered(typeof(ScenarioController2)));
        Assert.Equal(["PreviousAudio", "SetIndexChapter"], Offered(typeof(DoorWashingManager)));
        Assert.Equal(["SetIndexChapter"], Offered(typeof(HandWashingAudio2)));
    }

    [Fact]
    public void Instantiating_a_sequencer_copies_its_chapters_with_their_calls()
    {
        var run = NarrationRun.Of<DoorWashingManager>("a:1>NextAudio b:1 | c:1");
        var copy = run.Loop.Engine.Instantiate(run.Loop.Node("Narrator")).GetComponent<DoorWashingManager>()!;
        var original = run.Get<DoorWashingManager>();

        Assert.NotSame(original.listChapter[0], copy.listChapter[0]);
        Assert.NotSame(original.listChapter[0].actionPrepareOfChapter, copy.listChapter[0].actionPrepareOfChapter);
        Assert.Equal(2, copy.listChapter[0].listAudioClip.Count);
        var endCalls = copy.listChapter[0].listAudioClip[0].EndActionAudio;
        Assert.Equal(["Say", "NextAudio"], endCalls.Calls.Select(c => c.Method));
        Assert.Same(copy, endCalls.Calls[1].Target);
    }
}
