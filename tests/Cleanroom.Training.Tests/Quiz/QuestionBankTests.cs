/*
 * Covers the data side of the quiz: the defaults of a question, its list of correct answers, the
 * state of a single answer entry, and the order in which a question set is loaded. Questions are
 * tested as plain objects, while entries and the loader need nodes in a headless loop.
 */
using Cleanroom.Platform;
using Cleanroom.Platform.UI;
using Cleanroom.Quiz;

namespace Cleanroom.Training.Tests.Quiz;

public class QuestionBankTests
{
    [Fact]
    public void A_new_question_is_worth_10_points_with_the_picture_layout_and_several_answers()
    {
        var q = new Question();
        Assert.Equal(10, q.AddScore);
        Assert.Equal(Question.QuestionType.Image, q.GetQuestionType);
        Assert.Equal(Question.AnswerType.Multi, q.GetAnswerType);
        Assert.Equal("", q.Info);
        Assert.Empty(q.Answers);
    }

    /// <summary>
    /// Indices count from 0 in answer order: marks false, true, false, true give 1 and 3. With no
    /// answer marked the result is an empty array.
    /// </summary>
    [Theory]
    [InlineData(new[] { false, false, false }, new int[0])]
    [InlineData(new[] { false, true, false, true }, new[] { 1, 3 })]
    [InlineData(new[] { true }, new[] { 0 })]
    public void The_correct_answers_are_the_indices_of_the_answers_marked_correct(bool[] marks, int[] expected)
    {
        var q = Question.Create("q", marks.Select((m, i) => new Answer($"a{i}", m)));
        Assert.Equal(expected, q.GetCorrectAnswers());
    }

    [Fact]
    public void Two_clicks_on_an_entry_leave_it_unpicked_and_report_twice_and_its_check_box_follows()
    {
        var loop = new HeadlessLoop();
        var events = new GameEvents();
        var on = new Sprite();
        var off = new Sprite();
        loop.Build(s => s.Node("Entry").With<Image>().With<AnswerData>(a =>
        {
            a.events = events;
            a.checkedToggle = on;
            a.uncheckedToggle = off;
        }));
        var entry = loop.Get<AnswerData>("Entry");
        entry.toggle = loop.Get<Image>("Entry");
        var reports = new List<bool>();
        events.UpdateQuestionAnswer += a => reports.Add(a.Checked);
        // -1 means that no answer has been assigned yet; UpdateData sets the real index.
        Assert.Equal(-1, entry.AnswerIndex);

        entry.SwitchState();
        Assert.Same(on, entry.toggle.sprite);
        entry.SwitchState();

        Assert.False(entry.Checked);
        Assert.Same(off, entry.toggle.sprite);
        Assert.Equal([true, false], reports);
    }

    /// <summary>
    /// Here events, toggle and both sprites stay unset, so SwitchState has to manage without them
    /// and still change Checked. Reset then clears the pick.
    /// </summary>
    [Fact]
    public void An_entry_without_a_check_box_or_a_listener_still_flips_and_takes_its_text_and_index()
    {
        var loop = new HeadlessLoop();
        loop.Build(s => s.Node("Entry").With<AnswerData>().Child("Label", l => l.With<Text>()));
        var entry = loop.Get<AnswerData>("Entry");
        entry.infoTextObject = loop.Node("Entry").FindChild("Label")!.GetComponent<Text>();

        entry.UpdateData("Grade A", 2);
        entry.SwitchState();

        Assert.True(entry.Checked);
        Assert.Equal("Grade A", entry.infoTextObject!.text);
        Assert.Equal(2, entry.AnswerIndex);
        Assert.NotNull(entry.Rect);
        entry.Reset();
        Assert.False(entry.Checked);
    }

    /// <summary>
    /// Ordinal order compares character codes. Q (81) comes before q (113), so Q2 leads; 0 comes
    /// before 1, so q02 precedes q1; and the dot (46) comes before 0 (48), so q1.yaml precedes
    /// q10.yaml. A numeric or case-blind sort would give another order.
    /// </summary>
    [Fact]
    public void A_set_loads_in_ordinal_order_of_its_file_names()
    {
        var loop = new HeadlessLoop();
        var source = new MemoryResourceSource();
        foreach (var name in new[] { "q10.yaml", "Q2.yaml", "q02.yaml", "q1.yaml" }) source.Add("Questions2", name, Question.Create(name, [new Answer("a", true)]));
        // A question in another folder must not slip into the set that GameManager loads.
        source.Add("Questions", "q00.yaml", Question.Create("other folder", [new Answer("a", true)]));
        loop.Engine.Resources.Source = source;
        loop.Build(s => s.Node("Quiz").With<GameManager>(m => m.events = new GameEvents()));
        loop.Frame();

        Assert.Equal(["Q2.yaml", "q02.yaml", "q1.yaml", "q10.yaml"], loop.Get<GameManager>("Quiz").Questions.Select(q => q.Info));
    }
}
