/*
 * Checks what the player sees and when: the layout of the answers, the notices that lock the
 * question screen, the animator states, the count-down and the counting number display. The first
 * tests play a QuizRig and read nodes by path; the last ones build a bare headless loop, since
 * those components work without a quiz. Time passes only through Frame and Advance, so waits are
 * probed just before and just after their end.
 */
using System.Numerics;
using Cleanroom.Platform;
using Cleanroom.Platform.Animation;
using Cleanroom.Platform.UI;
using Cleanroom.Quiz;

namespace Cleanroom.Training.Tests.Quiz;

public class QuizScreenTests
{
    [Fact]
    public void Answer_entries_stand_one_below_the_other_and_the_area_grows_to_hold_them()
    {
        var rig = new QuizRig<GameManager>([QuizRig<GameManager>.Single("Which grade?", 0)], "Questions2", margins: 10).Begin();

        // The entries are 50 high and stand 57 apart, which leaves 7 between neighbours. The
        // area's height of 177 is one more step of 57 below the last entry at -120.
        Assert.Equal([-6f, -63f, -120f], rig.Entries.Select(e => e.Rect.anchoredPosition.Y));
        Assert.All(rig.Entries, e => Assert.Equal(0, e.Rect.anchoredPosition.X));
        Assert.Equal(177, rig.Get<RectTransform>("/Canvas/Main/TextAnswers").sizeDelta.Y);
        Assert.Equal([0, 1, 2], rig.Entries.Select(e => e.AnswerIndex));
        Assert.Equal(["Which grade? 0", "Which grade? 1", "Which grade? 2"], rig.Entries.Select(e => e.infoTextObject!.text));
        Assert.Equal("Which grade?", rig.Get<Text>("/Canvas/Main/Info").text);
        Assert.All(rig.Entries, e => Assert.Same(rig.Loop.Scene.Find("/Canvas/Main/TextAnswers"), e.Node.Parent));
    }

    /// <summary>
    /// The order relies on the rig's default seed of 7; with another seed the picture question
    /// could come first and the opening assertions would fail.
    /// </summary>
    [Fact]
    public void The_picture_layout_shows_the_picture_and_its_own_list_and_the_text_layout_hides_them()
    {
        var picture = new Sprite();
        var set = new[]
        {
            Question.Create("Look", [new Answer("a", true), new Answer("b", false)], Question.AnswerType.Single, Question.QuestionType.Image, image: picture),
            QuizRig<GameManager3>.Single("Read", 0),
        };
        var rig = new QuizRig<GameManager3>(set, "Questions4").Begin();
        bool On(string path) => rig.Loop.Scene.Find(path)!.ActiveSelf;

        // The random quiz shows the second question first.
        Assert.True(On("/Canvas/Main/TextAnswers"));
        Assert.False(On("/Canvas/Main/Picture") || On("/Canvas/Main/ImageAnswers"));
        rig.Answer(0);
        // The next question appears once the 2 s notice is over, so 2.1 s is enough to reach the
        // picture question.
        rig.Loop.Advance(2.1);

        Assert.True(On("/Canvas/Main/Picture") && On("/Canvas/Main/ImageAnswers"));
        Assert.False(On("/Canvas/Main/TextAnswers"));
        Assert.Same(picture, rig.Get<Image>("/Canvas/Main/Picture").sprite);
        Assert.Equal(2, rig.Loop.Scene.Find("/Canvas/Main/ImageAnswers")!.Children.Count);
        // The entries of the answered question have to be gone from the hidden list, or they would
        // pile up from question to question.
        Assert.Empty(rig.Loop.Scene.Find("/Canvas/Main/TextAnswers")!.Children);
    }

    [Fact]
    public void A_notice_locks_the_question_screen_for_2_s_and_the_finish_screen_stays_locked()
    {
        var rig = new QuizRig<GameManager>([QuizRig<GameManager>.Single("A", 0), QuizRig<GameManager>.Single("B", 0)], "Questions2").Begin();
        var group = rig.Get<CanvasGroup>("/Canvas/Main");
        bool On(string path) => rig.Loop.Scene.Find(path)!.ActiveSelf;

        rig.Answer(1);
        Assert.True(On("/Canvas/Wrong"));
        Assert.False(On("/Canvas/Correct"));
        Assert.False(group.blocksRaycasts);
        // The lock is probed at 1.95 s and again at 2.05 s, on both sides of the 2 s wait.
        rig.Loop.Advance(1.95);
        Assert.False(group.blocksRaycasts);
        rig.Loop.Advance(0.1);
        Assert.True(group.blocksRaycasts);

        rig.Answer(0);
        Assert.True(On("/Canvas/Finish"));
        Assert.False(On("/Canvas/Main") || On("/Canvas/Wrong") || On("/Canvas/Correct") || On("/Canvas/Main/Picture"));
        // Waiting longer than the 2 s of a notice proves that no pending timer unlocks the screen
        // behind the finish.
        rig.Loop.Advance(3);
        Assert.False(group.blocksRaycasts);
        Assert.True(On("/Canvas/Finish"));
        // Only the wrong answer to A is counted here. The right answer to B ends the quiz, and the
        // finish screen appears in place of a notice, so the correct score stays 0.
        Assert.Equal((0, 1), (rig.Screen.CurrentCorrectScore, rig.Screen.CurrentWrongScore));
    }

    /// <summary>
    /// A minimal controller: one Int parameter and one idle state without transitions. The tests
    /// read back only the parameter, so no animation is needed.
    /// </summary>
    private static AnimatorController IntController(string parameter) => new()
    {
        parameters = [new AnimatorControllerParameter(parameter, AnimatorControllerParameterType.Int)],
        layers = [new AnimatorLayer { defaultState = "Idle", states = [new AnimatorState("Idle")] }],
    };

    [Fact]
    public void The_resolution_animator_shows_state_2_with_a_notice_and_1_when_the_question_screen_returns_and_a_second_notice_restarts_the_wait()
    {
        var rig = new QuizRig<GameManager>([QuizRig<GameManager>.Single("A", 0), QuizRig<GameManager>.Single("B", 0), QuizRig<GameManager>.Single("C", 0)], "Questions2");
        rig.Loop.Build(s => s.Node("Resolution").With<Animator>(a => a.controller = IntController("ScreenState")));
        var animator = rig.Get<Animator>("/Resolution");
        // The animator is attached before Begin, so that it is in place when the quiz starts.
        rig.Screen.uIElements.resolutionScreenAnimator = animator;
        rig.Begin();
        var group = rig.Get<CanvasGroup>("/Canvas/Main");

        rig.Answer(0);
        Assert.Equal(2, animator.GetInteger("ScreenState"));
        rig.Loop.Advance(1.5);
        // The second notice is raised directly, 1.5 s into the first. After another 1.9 s the
        // first wait would have ended long ago, at 3.4 s in total, yet the screen is still locked;
        // 0.15 s later the second wait is over at 2.05 s.
        rig.Events.DisplayResolutionScreen!(UIQuizManager.ResolutionScreenType.Incorrect, 10);
        rig.Loop.Advance(1.9);
        Assert.Equal(2, animator.GetInteger("ScreenState"));
        Assert.False(group.blocksRaycasts);
        rig.Loop.Advance(0.15);
        Assert.Equal(1, animator.GetInteger("ScreenState"));
        Assert.True(group.blocksRaycasts);
    }

    /// <summary>
    /// TimerState is still 0 while the first question waits for its answer and becomes 1 as soon as
    /// that answer is accepted.
    /// </summary>
    [Fact]
    public void The_timed_quiz_sets_its_timer_animator_at_each_accepted_answer()
    {
        var rig = new QuizRig<GameManager2>([QuizRig<GameManager2>.Single("A", 0), QuizRig<GameManager2>.Single("B", 0)], "Questions3");
        rig.Loop.Build(s => s.Node("Timer").With<Animator>(a => a.controller = IntController("TimerState")));
        rig.Manager.timerAnimtor = rig.Get<Animator>("/Timer");
        rig.Begin();
        Assert.Equal(0, rig.Manager.timerAnimtor.GetInteger("TimerState"));
        rig.Answer(0);
        Assert.Equal(1, rig.Manager.timerAnimtor.GetInteger("TimerState"));
    }

    /// <summary>
    /// The quiz starts after the counted seconds plus 3 s of good wishes: 3 gives 6 s, 1 gives 4 s,
    /// and 0 skips the numbers and gives 3 s.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { "Quiz will start in: 3", "Quiz will start in: 2", "Quiz will start in: 1", "GOOD LUCK!" }, 6)]
    [InlineData(1, new[] { "Quiz will start in: 1", "GOOD LUCK!" }, 4)]
    [InlineData(0, new[] { "GOOD LUCK!" }, 3)]
    public void The_count_down_counts_the_seconds_wishes_good_luck_for_3_s_and_switches_the_quiz_on(int seconds, string[] texts, double quizAt)
    {
        var loop = new HeadlessLoop();
        loop.Build(s =>
        {
            s.Node("Quiz").Inactive();
            // The node stays inactive until its display, quiz and own node are assigned;
            // activating it starts the count.
            s.Node("CountDown").Inactive().With<Text>().With<CountDown>(c => c.countdownTime = seconds);
        });
        var countDown = loop.Scene.Find("/CountDown")!;
        var c = countDown.GetComponent<CountDown>()!;
        c.countdownDisplay = countDown.GetComponent<Text>();
        c.Quiz = loop.Scene.Find("/Quiz");
        c.CountDownObj = countDown;
        countDown.SetActive(true);
        var start = loop.Now;
        var seen = new List<string>();
        // The limit of 10 s ends the loop if the quiz never comes on, so the test fails instead of
        // hanging.
        while (!c.Quiz!.ActiveSelf && loop.Now - start < 10)
        {
            loop.Frame();
            // A text is noted only when it differs from the last one, which reduces hundreds of
            // frames to the sequence the player reads.
            if (seen.Count == 0 || seen[^1] != c.countdownDisplay!.text) seen.Add(c.countdownDisplay!.text);
        }

        Assert.Equal(texts, seen);
        // The quiz can only come on at a frame, so the time is allowed to be off by a few frames.
        Assert.InRange(loop.Now - start, quizAt - 0.02, quizAt + 0.03);
        Assert.False(countDown.ActiveSelf);
    }

    [Fact]
    public void The_number_counts_up_in_whole_numbers_over_its_duration_and_a_new_target_starts_from_the_value_shown()
    {
        var loop = new HeadlessLoop();
        loop.Build(s => s.Node("Number").With<Text>(t => t.text = "0").With<QuestionCount>());
        loop.Frame();
        var count = loop.Get<QuestionCount>("Number");
        var text = loop.Get<Text>("Number");

        count.SetTarget(100);
        var shown = new List<int>();
        var start = loop.Now;
        while (text.text != "100" && loop.Now - start < 2)
        {
            loop.Frame();
            // int.Parse would throw on a fraction, so this also checks that only whole numbers are
            // shown.
            shown.Add(int.Parse(text.text));
        }
        Assert.InRange(loop.Now - start, 0.97, 1.03);
        // Equal to its own sorted copy means that the number never steps back on its way to 100.
        Assert.Equal(shown.Order(), shown);

        // The target drops from 100 to 50, so half of the 1 s duration should give about 75. The
        // next target is set in mid-count and has to start from that value, not from 50 or 100.
        count.AddValue(-50);
        loop.Advance(0.5);
        var halfway = count.CurrentValue;
        Assert.InRange(halfway, 70, 80);
        count.SetTarget(halfway + 10);
        loop.Advance(1.05);
        Assert.Equal(halfway + 10, count.CurrentValue);
        // CurrentValue may hold a fraction, and the text drops it: 85.3 would show as 85.
        Assert.Equal(((int)(halfway + 10)).ToString(), text.text);
    }

    /// <summary>
    /// Unreadable text counts as 0 and gives exactly one warning that quotes it, even when it is
    /// empty. Counting still works afterwards: adding 3 ends at 3.
    /// </summary>
    [Theory]
    [InlineData("twelve")]
    [InlineData("")]
    public void A_number_display_that_holds_no_number_counts_from_0_with_a_warning(string shown)
    {
        var loop = new HeadlessLoop();
        loop.Build(s => s.Node("Number").With<Text>(t => t.text = shown).With<QuestionCount>());
        loop.Frame();
        var count = loop.Get<QuestionCount>("Number");
        Assert.Equal(0, count.CurrentValue);
        Assert.Contains($"\"{shown}\" is not a number", Assert.Single(loop.Log.Warnings).Text);
        count.AddValue(3);
        loop.Advance(1.1);
        Assert.Equal("3", loop.Get<Text>("Number").text);
    }
}
