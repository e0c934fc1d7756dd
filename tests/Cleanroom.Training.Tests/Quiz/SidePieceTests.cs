/*
 * Checks the smaller quiz pieces (trigger points, the panel changer with its counter, and the
 * answer button) in a scene without a window. The tests build nodes through HeadlessLoop, wire the
 * references between components by hand, call the component methods directly instead of through
 * physics or clicks, and then read node state, colours, texts and the log. References must be set
 * before the method under test is called, and a frame is run before the scene tree is read for
 * removed or swapped nodes.
 */
using System.Numerics;
using Cleanroom.Platform;
using Cleanroom.Platform.Audio;
using Cleanroom.Platform.Physics;
using Cleanroom.Platform.UI;
using Cleanroom.Quiz;

namespace Cleanroom.Training.Tests.Quiz;

public class SidePieceTests
{
    /// <summary>
    /// The log count at the end covers both entries: the untagged cart must leave no "TriggerHere"
    /// line, so one line in total means that just the tagged trainee was answered.
    /// </summary>
    [Fact]
    public void The_first_quiz_point_sounds_from_the_start_starts_the_count_down_for_the_player_only_and_goes_away()
    {
        var loop = new HeadlessLoop();
        loop.Build(s =>
        {
            s.Node("CountDown").Inactive();
            // 44100 samples at 44100 Hz make one second of silence, long enough for the source to
            // be still playing after the single frame below.
            s.Node("Point").With<AudioSource>(a => a.clip = AudioClip.Create("chime", 44100, 1, 44100, new float[44100]))
                .With<BoxCollider>(b => b.isTrigger = true).With<QuizPoint1>();
            s.Node("Cart").With<BoxCollider>();
            s.Node("Trainee").Tagged("Player").With<BoxCollider>();
        });
        var point = loop.Get<QuizPoint1>("Point");
        // The count-down is looked up after Build because its node has to exist first, and it is
        // set before any entry because that is the node the point activates.
        point.CountDownQuiz = loop.Scene.Find("/CountDown");
        loop.Frame();
        Assert.True(loop.Get<AudioSource>("Point").isPlaying);

        point.RunOnTriggerEnter(loop.Get<BoxCollider>("Cart"));
        Assert.False(loop.Scene.Find("/CountDown")!.ActiveSelf);
        point.RunOnTriggerEnter(loop.Get<BoxCollider>("Trainee"));
        // The frame lets the removal of the point take effect before the tree is searched for it.
        loop.Frame();

        Assert.True(loop.Scene.Find("/CountDown")!.ActiveSelf);
        Assert.Null(loop.Scene.Find("/Point"));
        Assert.Equal(1, loop.Log.Count("TriggerHere"));
    }

    /// <summary>
    /// Contrast with the first point: this one has to survive its own trigger, so the lookup must
    /// still find it after a frame and two entries must leave two log lines.
    /// </summary>
    [Fact]
    public void The_second_quiz_point_stays_and_answers_every_entry_of_the_player()
    {
        var loop = new HeadlessLoop();
        loop.Build(s =>
        {
            s.Node("CountDown").Inactive();
            s.Node("Point").With<BoxCollider>(b => b.isTrigger = true).With<QuizPoint2>();
            s.Node("Trainee").Tagged("Player").With<BoxCollider>();
        });
        var point = loop.Get<QuizPoint2>("Point");
        point.CountDownQuiz = loop.Scene.Find("/CountDown");
        point.RunOnTriggerEnter(loop.Get<BoxCollider>("Trainee"));
        // Switching the count-down off again makes the second entry visible. Without this step it
        // would still be active from the first entry, and the last check would pass even if the
        // second entry did nothing.
        loop.Scene.Find("/CountDown")!.SetActive(false);
        point.RunOnTriggerEnter(loop.Get<BoxCollider>("Trainee"));
        loop.Frame();
        Assert.True(loop.Scene.Find("/CountDown")!.ActiveSelf);
        Assert.NotNull(loop.Scene.Find("/Point"));
        Assert.Equal(2, loop.Log.Count("TriggerHere"));
    }

    /// <summary>
    /// Builds a board whose changer has the given number of panels, named Panel1 upwards; a count
    /// of 0 gives an empty array, not null. The changer's display and count text stay unset, so a
    /// test that needs them must assign them itself.
    /// </summary>
    private static (HeadlessLoop Loop, SOChanger Changer) Panels(int count)
    {
        var loop = new HeadlessLoop();
        loop.Build(s => s.Node("Templates").Inactive());
        var templates = loop.Scene.Find("/Templates")!;
        var assets = Enumerable.Range(1, count).Select(i =>
        {
            var panel = new SceneNode($"Panel{i}");
            // The panels hang under an inactive node, so they serve as templates and are not
            // active in the scene themselves.
            panel.SetParent(templates, false);
            return new AnswerSO { LoadAnswerPref = panel };
        }).ToArray();
        // Child adds the container and the chain then goes on with Board, so the changer and the
        // text sit on Board itself. That is why the tests fetch both by that name.
        loop.Build(s => s.Node("Board").With<AnswerDisplay>().Child("Container").With<SOChanger>(c => c.panelAssets = assets).With<Text>());
        return (loop, loop.Get<SOChanger>("Board"));
    }

    [Fact]
    public void The_panels_step_round_in_both_directions_showing_one_at_a_time()
    {
        var (loop, _) = Panels(3);
        var board = loop.Scene.Find("/Board")!;
        var display = board.GetComponent<AnswerDisplay>()!;
        // The container is where the shown panel is expected as a child; Shown reads its children,
        // so changer, display and container must be linked before the first step.
        display.answerPref = board.FindChild("Container");
        var changer = board.GetComponent<SOChanger>()!;
        changer.answerss = display;
        // Runs a frame so that a replaced panel is gone, then joins the names of what is left. Two
        // panels shown together would give a text such as "Panel1,Panel2" and fail the comparison.
        string Shown()
        {
            loop.Frame();
            return string.Join(",", display.answerPref!.Children.Select(c => c.Name));
        }

        // The index starts at 0, which is Panel1. Three steps forward give 1, 2 and, wrapping, 0;
        // three steps back give 2, 1 and 0. So both ends of the array are crossed once.
        var seen = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            changer.ChangePanel(1);
            seen.Add(Shown());
        }
        changer.ChangePanel(-1);
        seen.Add(Shown());
        changer.ChangePanel(-1);
        // The middle step back, to Panel2, is not recorded, but the frame is still run so that the
        // next step starts from a settled tree.
        Shown();
        changer.ChangePanel(-1);
        seen.Add(Shown());

        Assert.Equal(["Panel2", "Panel3", "Panel1", "Panel3", "Panel1"], seen);
        Assert.Equal(0, changer.CurrentIndex);
    }

    [Fact]
    public void Without_panels_the_changer_warns_once_and_shows_nothing()
    {
        // With an empty array a wrapping step would have nothing to divide by or index, so the
        // changer has to return early in both directions and leave the index at 0.
        var (loop, changer) = Panels(0);
        changer.ChangePanel(1);
        changer.ChangePanel(-1);
        // Two calls were made, yet a single warning is allowed: repeated presses must not fill the
        // log.
        Assert.Equal("SOChanger has no panel assets; no panel is shown", Assert.Single(loop.Log.Warnings).Text);
        Assert.Equal(0, changer.CurrentIndex);
    }

    [Fact]
    public void The_panel_counter_counts_at_once_and_comes_round()
    {
        var (loop, changer) = Panels(1);
        changer.countText = loop.Get<Text>("Board");
        // The total comes from CountQuestion and not from the number of panels, which is 1 here.
        // Five calls against a total of 3 go past the end and show the wrap from 3 back to 1.
        changer.CountQuestion = 3;
        var seen = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            // No frame is run between the call and the read, so the text has to be written inside
            // Count itself.
            changer.Count();
            seen.Add(changer.countText.text);
        }
        Assert.Equal(["Question 1 of 3", "Question 2 of 3", "Question 3 of 3", "Question 1 of 3", "Question 2 of 3"], seen);
    }

    /// <summary>
    /// The two numbers are the red and green parts of the expected colour; blue stays 0 and alpha
    /// 1. The list comparison also demands exactly one log text per answer.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, 1f, "Correct Answer")]
    [InlineData(false, 1f, 0f, "Wrong Answer")]
    public void A_panel_answer_turns_green_when_right_and_red_when_wrong(bool correct, float red, float green, string logged)
    {
        var loop = new HeadlessLoop();
        loop.Build(s => s.Node("Answer").With<Image>().With<AnswerScript>(a => a.isCorrect = correct));
        loop.Get<AnswerScript>("Answer").Answer();
        Assert.Equal(new Vector4(red, green, 0, 1), loop.Get<Image>("Answer").color);
        Assert.Equal([logged], loop.Log.Texts);
    }
}
