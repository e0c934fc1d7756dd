/*
 * Checks the quiz managers, from picking answers through scoring and the order of questions to the
 * finish screen and the stored high score. A QuizRig builds a quiz from questions made in code,
 * and Begin starts it. Click picks entries, while Answer picks and accepts; Screens and Shown then
 * record what the quiz displayed. After an accepted answer the next question takes 2 s to come, so
 * the tests advance the loop by 2.1 s between answers. GameManager serves most rules, and its
 * relatives are tested where they differ.
 */
using Cleanroom.Platform;
using Cleanroom.Platform.UI;
using Cleanroom.Quiz;
using Screen = Cleanroom.Quiz.UIQuizManager.ResolutionScreenType;

namespace Cleanroom.Training.Tests.Quiz;

public class GameManagerTests
{
    /// <summary>
    /// Leaves the quiz unstarted, so that a test can still change the scene, the settings or the
    /// listeners before it calls Begin.
    /// </summary>
    private static QuizRig<GameManager> Quiz(params Question[] questions) => new(questions, "Questions2");

    [Fact]
    public void In_a_single_answer_question_only_the_last_clicked_entry_counts_even_when_that_click_unpicked_it()
    {
        var rig = Quiz(QuizRig<GameManager>.Single("Which?", correct: 1)).Begin();

        rig.Click(0);
        rig.Click(1);
        Assert.False(rig.Entries[0].Checked);
        Assert.Equal([rig.Entries[1]], rig.Manager.PickedAnswers);
        // The second click clears the tick but leaves the entry in PickedAnswers. Accept goes by
        // that list, so the answer still scores its 10 points.
        rig.Click(1);
        Assert.False(rig.Entries[1].Checked);
        Assert.Equal([rig.Entries[1]], rig.Manager.PickedAnswers);

        rig.Manager.Accept();
        // With a single question the finish screen takes the place of the correct or incorrect
        // one.
        Assert.Equal([Screen.Finish], rig.Screens);
        Assert.Equal(10, rig.Events.CurrentFinalScore);
    }

    [Theory]
    [InlineData(new[] { 0, 2 }, new[] { 2, 0 }, true)]
    [InlineData(new[] { 0, 2 }, new[] { 0, 1, 2 }, false)]
    [InlineData(new[] { 0, 2 }, new[] { 0 }, false)]
    [InlineData(new[] { 0, 2 }, new int[0], false)]
    [InlineData(new int[0], new int[0], false)]
    [InlineData(new[] { 0, 2 }, new[] { 0, 1, 2, 1 }, true)]
    public void A_multi_answer_response_is_right_when_the_picked_set_equals_the_correct_set(int[] correct, int[] clicks, bool right)
    {
        // The second question keeps the first from being the last, which would show the finish
        // screen and hide whether the answer was right. In the last case entry 1 is clicked twice
        // and so unpicked, which leaves 0 and 2. Picking nothing is wrong even if no answer is
        // correct.
        var rig = Quiz(QuizRig<GameManager>.Multi("Which?", correct), QuizRig<GameManager>.Multi("Next", [0])).Begin();
        rig.AddCues<AudioManager1>();

        rig.Answer(clicks);

        Assert.Equal([right ? Screen.Correct : Screen.Incorrect], rig.Screens);
        Assert.Equal(right ? 10 : 0, rig.Events.CurrentFinalScore);
        // The first sound is the cue for a right answer, the second the one for a wrong answer.
        var cue = rig.Loop.Engine.FindFirst<AudioManager1>()!.sounds[right ? 0 : 1].Source!;
        Assert.True(cue.isPlaying);
    }

    [Fact]
    public void A_wrong_answer_adds_nothing_but_still_announces_the_score_and_leaves_the_final_score_text()
    {
        var rig = Quiz(QuizRig<GameManager>.Single("A", 0), QuizRig<GameManager>.Single("B", 0)).Begin();
        var updates = 0;
        rig.Events.ScoreUpdated += () => updates++;

        rig.Answer(2);

        // Listeners hear of the score once even though it stays at 0, so the event marks an
        // evaluated answer and not a changed score.
        Assert.Equal(1, updates);
        Assert.Equal(0, rig.Events.CurrentFinalScore);
        // The final score text keeps its initial "-" until the quiz is finished.
        Assert.Equal("-", rig.Get<Text>("/Canvas/Final").text);
        Assert.Equal("1", rig.Get<Text>("/Canvas/Mistakes").text);
        Assert.Equal("SCORE: 0", rig.Get<Text>("/Canvas/Main/Score").text);
    }

    [Fact]
    public void The_first_question_is_shown_as_often_as_the_set_has_questions_2_s_apart_then_the_finish()
    {
        // Only the first question is worth 5 points. As it is the one shown all three times, the
        // total is 15 and not 5 + 10 + 10 = 25.
        var set = new[] { QuizRig<GameManager>.Single("A", 0, score: 5), QuizRig<GameManager>.Single("B", 0), QuizRig<GameManager>.Single("C", 0) };
        var rig = Quiz(set).Begin();

        for (var i = 0; i < 3; i++)
        {
            var accepted = rig.Loop.Now;
            rig.Answer(0);
            // In the last round no fourth question comes, so the condition stays false and the
            // wait just runs out; only the first two rounds are timed.
            rig.Loop.RunUntil(() => rig.Shown.Count > i + 1, 5);
            if (i < 2) Assert.InRange(rig.Loop.Now - accepted, 1.99, 2.03);
        }

        Assert.Equal([set[0], set[0], set[0]], rig.Shown);
        Assert.Equal([Screen.Correct, Screen.Correct, Screen.Finish], rig.Screens);
        Assert.Equal(15, rig.Events.CurrentFinalScore);
        Assert.Equal("15", rig.Get<Text>("/Canvas/Final").text);
        Assert.Equal("3", rig.Get<Text>("/Canvas/Right").text);
    }

    [Fact]
    public void An_answer_counts_once_per_question_and_not_at_all_after_the_finish()
    {
        var rig = Quiz(QuizRig<GameManager>.Single("A", 0), QuizRig<GameManager>.Single("B", 0)).Begin();

        rig.Answer(0);
        // A second Accept before the next question must neither score again nor add the question
        // to FinishedQuestions twice.
        rig.Manager.Accept();
        Assert.Equal([0], rig.Manager.FinishedQuestions);
        Assert.Equal(10, rig.Events.CurrentFinalScore);
        rig.Loop.Advance(2.1);
        Assert.Equal(2, rig.Shown.Count);
        rig.Answer(0);
        // Repeated after the finish, where it must not show another screen or question or raise
        // the score.
        rig.Manager.Accept();
        rig.Loop.Advance(2.1);

        Assert.Equal([Screen.Correct, Screen.Finish], rig.Screens);
        Assert.Equal(20, rig.Events.CurrentFinalScore);
        Assert.Equal(20, rig.Loop.Engine.Settings.GetInt(GameManagerBase.SavePrefKey));
        Assert.Equal(2, rig.Shown.Count);
    }

    [Theory]
    [InlineData(30, 30, 30)]
    [InlineData(30, 40, 40)]
    [InlineData(30, 20, 30)]
    [InlineData(0, 0, 0)]
    public void The_high_score_is_stored_only_when_a_finished_quiz_beats_it(int stored, int score, int after)
    {
        // GameManager shows its first question in both rounds, so half the wanted score on it adds
        // up to the whole: 15 + 15 = 30. The second question's points never count.
        var rig = Quiz(QuizRig<GameManager>.Single("A", 0, score: score / 2), QuizRig<GameManager>.Single("B", 0)).Begin();
        if (stored > 0) rig.Loop.Engine.Settings.SetInt(GameManagerBase.SavePrefKey, stored);

        rig.Answer(0);
        // Half way through, the stored value is unchanged, even where the score is already above
        // it.
        Assert.Equal(stored, rig.Loop.Engine.Settings.GetInt(GameManagerBase.SavePrefKey));
        rig.Loop.Advance(2.1);
        rig.Answer(0);

        Assert.Equal(after, rig.Loop.Engine.Settings.GetInt(GameManagerBase.SavePrefKey));
        // A score of 0 does not beat the missing value, which reads as 0, so no key may be written
        // in that case.
        Assert.Equal(stored > 0 || after > 0, rig.Loop.Engine.Settings.HasKey(GameManagerBase.SavePrefKey));
    }

    [Fact]
    public void The_random_quiz_of_two_questions_shows_the_second_then_the_first()
    {
        var set = new[] { QuizRig<GameManager3>.Single("A", 0), QuizRig<GameManager3>.Single("B", 0) };
        var rig = new QuizRig<GameManager3>(set, "Questions4").Begin();

        rig.Answer(0);
        rig.Loop.Advance(2.1);
        rig.Answer(0);

        // With two questions the random choice does not start with the first one, which leaves
        // just this order for any seed.
        Assert.Equal([set[1], set[0]], rig.Shown);
        Assert.Equal([Screen.Correct, Screen.Finish], rig.Screens);
        Assert.Equal(["Correct Answer", "Correct Answer"], rig.Loop.Log.Texts.Where(t => t.EndsWith("Answer")));
    }

    [Theory]
    [InlineData(7)]
    [InlineData(123)]
    public void The_random_quiz_shows_every_question_once_the_same_way_for_the_same_seed(int seed)
    {
        // Builds fresh questions and a fresh engine on each call, so that the two runs share
        // nothing but the seed. Returns the positions in the set in the order shown.
        List<int> Play()
        {
            var set = Enumerable.Range(0, 6).Select(i => QuizRig<GameManager3>.Single($"Q{i}", 0)).ToArray();
            var rig = new QuizRig<GameManager3>(set, "Questions4", new EngineOptions { Seed = seed }).Begin();
            for (var i = 0; i < set.Length; i++)
            {
                // Entry 1 is wrong each time, so wrong answers must also use up their question and
                // lead to the finish.
                rig.Answer(1);
                rig.Loop.Advance(2.1);
            }
            Assert.Equal(Screen.Finish, rig.Screens[^1]);
            return rig.Shown.Select(q => Array.IndexOf(set, q)).ToList();
        }

        var order = Play();
        // Sorted, the positions must be 0 to 5, so no question is missing or repeated. The first
        // one shown must again not be question 0.
        Assert.Equal([0, 1, 2, 3, 4, 5], order.Order());
        Assert.NotEqual(0, order[0]);
        Assert.Equal(order, Play());
    }

    [Fact]
    public void The_random_quiz_of_one_question_shows_it()
    {
        // The rule that the first question does not open the quiz has to give way when there is no
        // other.
        var only = QuizRig<GameManager3>.Single("Only", 2);
        var rig = new QuizRig<GameManager3>([only], "Questions4").Begin();

        rig.Answer(2);

        Assert.Equal([only], rig.Shown);
        Assert.Equal([Screen.Finish], rig.Screens);
    }

    [Theory]
    [InlineData(typeof(GameManager), "Questions2")]
    [InlineData(typeof(GameManager1), "Questions")]
    [InlineData(typeof(GameManager2), "Questions3")]
    [InlineData(typeof(GameManager3), "Questions4")]
    [InlineData(typeof(GameManager4), "Questions5")]
    public void An_empty_set_logs_one_error_naming_its_folder_and_shows_the_finish_screen_with_0_of_0(Type manager, string folder) =>
        typeof(GameManagerTests).GetMethod(nameof(EmptySet), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .MakeGenericMethod(manager).Invoke(null, [folder]);

    /// <summary>
    /// The constraints are those needed to build a QuizRig for any of the managers, and
    /// MakeGenericMethod checks them at run time.
    /// </summary>
    private static void EmptySet<TManager>(string folder) where TManager : GameManagerBase, new()
    {
        // The quiz's own folder is empty even where another folder holds questions.
        var other = folder == "Questions" ? "Questions2" : "Questions";
        // The extra question is added before the scene is built. A manager that read the wrong
        // folder would find it and show it, and Shown would not stay empty.
        var rig = new QuizRig<TManager>([], folder, beforeBuild: l => ((MemoryResourceSource)l.Engine.Resources.Source!).Add(other, "q.yaml", QuizRig<TManager>.Single("A", 0))).Begin();
        // Accepting with no question on display must change nothing: the screen list, the zeros
        // and the missing high score below are checked after it.
        rig.Manager.Accept();
        rig.Loop.Advance(3);

        var error = Assert.Single(rig.Loop.Log.Errors);
        Assert.Contains($"\"{folder}\"", error.Text);
        Assert.Equal([Screen.Finish], rig.Screens);
        Assert.True(rig.Loop.Scene.Find("/Canvas/Finish")!.ActiveSelf);
        Assert.Equal("Question 0 of 0", rig.Get<Text>("/Canvas/Counter").text);
        Assert.Equal(("0", "0", "0"), (rig.Get<Text>("/Canvas/Right").text, rig.Get<Text>("/Canvas/Mistakes").text, rig.Get<Text>("/Canvas/Final").text));
        Assert.Empty(rig.Shown);
        Assert.False(rig.Loop.Engine.Settings.HasKey(GameManagerBase.SavePrefKey));
    }

    [Fact]
    public void The_counter_shows_its_number_2_2_s_after_each_count_and_comes_round_after_the_last()
    {
        // The counter runs to 3 although this set has one question, so its total does not come
        // from the size of the set.
        var rig = Quiz(QuizRig<GameManager>.Single("A", 0)).Begin();
        var shown = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            rig.Manager.Count();
            // Each round looks at 2.15 s, when the old number must still stand, and at 2.25 s,
            // when the new one must be there. Advancing past both also keeps one count from
            // overlapping the next.
            rig.Loop.Advance(2.15);
            Assert.Equal(i == 0 ? "Question 1 of 3" : shown[^1], rig.Get<Text>("/Canvas/Counter").text);
            rig.Loop.Advance(0.1);
            shown.Add(rig.Get<Text>("/Canvas/Counter").text);
        }
        Assert.Equal(["Question 2 of 3", "Question 3 of 3", "Question 1 of 3", "Question 2 of 3"], shown);
    }

    [Fact]
    public void Without_a_screen_listening_the_question_is_not_shown_and_a_warning_says_so()
    {
        var rig = Quiz(QuizRig<GameManager>.Single("A", 0));
        // The screen is disabled and the delegate cleared before Begin, as the first question is
        // shown during it. The warning is compared word for word, spelling included.
        rig.Screen.enabled = false;
        rig.Events.UpdateQuestionUI = null;
        rig.Begin();
        Assert.Equal(["Ups! Something went wrong while trying to display new Question UI Data. GameEvents.UpdateQuestionUI is null. Issue occured in GameManager.Display() method."],
            rig.Loop.Log.Warnings.Select(w => w.Text));
    }

    [Fact]
    public void The_family_differs_in_cue_manager_logging_and_finishing()
    {
        // GameManager switches off all four of its objects in QuitGame. Nodes of the canvas stand
        // in for them, as only their active state matters.
        var quit = Quiz(QuizRig<GameManager>.Single("A", 0));
        var objects = new[] { "Correct", "Wrong", "Finish", "Counter" }.Select(n => quit.Loop.Scene.Find("/Canvas/" + n)!).ToArray();
        quit.Manager.MainCanvas = objects[0];
        quit.Manager.ResCanvas = objects[1];
        quit.Manager.Manager1 = objects[2];
        quit.Manager.Audio = objects[3];
        quit.Begin();
        quit.Manager.QuitGame();
        Assert.All(objects, o => Assert.False(o.ActiveSelf));

        var first = new QuizRig<GameManager1>([QuizRig<GameManager1>.Single("A", 0)], "Questions");
        first.AddCues<AudioManager>();
        first.Begin();
        // The finish node is used because the only question's answer shows it. It must still be
        // active after QuitGame, which in GameManager1 does not hide the main canvas.
        first.Manager.MainCanvas = first.Loop.Scene.Find("/Canvas/Finish");
        first.Answer(1);
        first.Manager.Wrong();
        first.Manager.QuitGame();
        Assert.True(first.Loop.Scene.Find("/Canvas/Finish")!.ActiveSelf);
        Assert.True(first.Loop.Engine.FindFirst<AudioManager>()!.sounds[1].Source!.isPlaying);
        // These are the complete log texts, so neither the start nor QuitGame may log anything in
        // GameManager1.
        Assert.Equal(["Wrong Answer", "Pressed Wrong"], first.Loop.Log.Texts);

        var timed = new QuizRig<GameManager2>([QuizRig<GameManager2>.Single("A", 0)], "Questions3").Begin();
        timed.Manager.Quiz = timed.Loop.Scene.Find("/Canvas");
        // In GameManager2 ExitGame removes the node set as Quiz and leaves the program running,
        // whereas GameManager asks the engine to quit. The removal is checked after one more
        // frame.
        timed.Manager.ExitGame();
        timed.Loop.Frame();
        Assert.False(timed.Loop.Engine.QuitRequested);
        Assert.Null(timed.Loop.Scene.Find("/Canvas"));
        quit.Manager.ExitGame();
        Assert.True(quit.Loop.Engine.QuitRequested);
    }

    [Fact]
    public void The_fifth_quiz_unpicks_the_other_entries_of_a_single_answer_question_through_their_reset()
    {
        var rig = new QuizRig<GameManager4>([QuizRig<GameManager4>.Single("A", 0)], "Questions5").Begin();
        rig.Click(0);
        rig.Click(2);
        // Picking entry 2 must clear the tick on entry 0 as well as its place in PickedAnswers, so
        // that screen and answer agree.
        Assert.Equal([false, false, true], rig.Entries.Select(e => e.Checked));
        Assert.Equal([rig.Entries[2]], rig.Manager.PickedAnswers);
    }
}
