/*
 * Checks how a conversation steps through its lines: the delay before the first one, looping, and
 * the conditions that hold it, branch it or end it. A test builds a DialogueRig, sets conditions
 * on the lines, hands them to Convo, which watches them and enables the node, and then advances
 * the simulated clock. What was said is read back from the rig's journal through Said. Conditions
 * must be set before Convo, because the conversation is live once it returns. A few tests skip the
 * conversation and call CheckCondition directly against the rig's nodes.
 */
using System.Numerics;
using Cleanroom.Dialogue;

namespace Cleanroom.Training.Tests.Dialogue;

/// <summary>
/// The advance times follow from one schedule: the first line starts about 0.2 s after enabling and
/// the lines last 1 s, so starts fall near 0.2, 1.2, 2.2 s and so on.
/// </summary>
public class ConversationTests
{
    /// <summary>
    /// Builds new lines on each call, since the tests write conditions and jumps into them.
    /// </summary>
    private static QuillLine[] Three() => [DialogueRig.Line("one"), DialogueRig.Line("two"), DialogueRig.Line("three")];

    [Fact]
    public void Lines_follow_each_other_from_a_fifth_of_a_second_after_enabling_and_stop_after_the_last()
    {
        var rig = new DialogueRig();
        // The rig has already run a frame, so the delay is measured from this reading and not from
        // zero.
        var start = rig.Loop.Now;
        rig.Convo("Talk", loop: false, Three());

        rig.Loop.Advance(0.15);
        Assert.Empty(rig.Journal);
        // Three lines are over by about 3.2 s; the rest of the time would reveal an unwanted
        // restart.
        rig.Loop.Advance(10);

        Assert.Equal(new[] { "one", "two", "three" }, rig.Said);
        // A journal entry looks like "0.21 start one", so its first word is the time.
        var firstAt = double.Parse(rig.Journal[0].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        // The range leaves room for 10 ms frames and for the journal's rounding to two decimals.
        Assert.InRange(firstAt - start, 0.19, 0.23);
    }

    [Fact]
    public void A_looping_conversation_starts_again_after_its_last_line()
    {
        var rig = new DialogueRig();
        rig.Convo("Talk", loop: true, Three());
        // Starts fall near 0.2, 1.2, up to 6.2 s, which makes seven: two full rounds and the first
        // line again.
        rig.Loop.Advance(6.5);
        Assert.Equal(new[] { "one", "two", "three", "one", "two", "three", "one" }, rig.Said);
    }

    [Fact]
    public void A_condition_that_is_not_met_holds_the_conversation_until_it_is_then_jumps()
    {
        var rig = new DialogueRig();
        var lines = Three();
        lines[0].condition = new QuillCondition { Name = "near", condType = 0, condFloat = 3, condObj0 = "Ana", condObj1 = "Ear" };
        // Ana stands at the origin, so Ear is now 10 away, beyond the 3 that the condition allows.
        // It has to move before the conversation can check.
        rig.Move("Ear", new Vector3(0, 0, 10));
        rig.Convo("Talk", loop: false, lines);

        rig.Loop.Advance(5);
        Assert.Equal(new[] { "one" }, rig.Said);
        // Exactly 3 away counts as met, and the waiting conversation has to notice within the next
        // 0.55 s.
        rig.Move("Ear", new Vector3(0, 0, 3));
        rig.Loop.Advance(0.55);
        Assert.Equal(new[] { "one", "two" }, rig.Said);
        Assert.Empty(rig.Loop.Log.Errors);
    }

    [Theory]
    [InlineData(1f, "two")]
    [InlineData(30f, "three")]
    public void A_branching_condition_chooses_between_its_two_jumps(float reach, string next)
    {
        var rig = new DialogueRig();
        QuillLine[] lines = [DialogueRig.Line("one"), DialogueRig.Line("two"), DialogueRig.Line("three"), DialogueRig.Line("four")];
        lines[0].condition = new QuillCondition { Name = "far", condType = 0, condFloat = reach, condObj0 = "Ana", condObj1 = "Ben" };
        // Without this flag an unmet condition would hold the conversation instead of choosing the
        // second jump.
        lines[0].conditionIsBranch = true;
        lines[0].condJump0 = 2;
        lines[0].condJump1 = 1;
        rig.Convo("Talk", loop: false, lines);
        // Enough for the second start near 1.2 s, but too short for a third.
        rig.Loop.Advance(1.25);
        Assert.Equal(new[] { "one", next }, rig.Said);
    }

    [Fact]
    public void A_jump_outside_the_lines_warns_and_ends_the_conversation()
    {
        var rig = new DialogueRig();
        var lines = Three();
        // A time condition of 0 is met as soon as it is checked, so the jump happens right after
        // "two". With three lines, a jump of 5 lands past the end.
        lines[1].condition = new QuillCondition { Name = "late", condType = 2, condFloat = 0 };
        lines[1].condJump0 = 5;
        rig.Convo("Talk", loop: false, lines);
        rig.Loop.Advance(5);

        Assert.Equal(new[] { "one", "two" }, rig.Said);
        var warning = Assert.Single(rig.Loop.Log.Warnings);
        Assert.StartsWith("Jumped outside of conversation through branching condition late (QuillCondition). Stopping convo in SceneNode /Talk", warning.Text);
        // The number is the zero-based index of the line that jumped, here "two".
        Assert.EndsWith(" (line 1)", warning.Text);
    }

    [Theory]
    [InlineData(5f, true)]
    [InlineData(5.01f, false)]
    public void A_proximity_condition_is_met_at_exactly_its_distance(float distance, bool met)
    {
        var rig = new DialogueRig();
        // With Ana at the origin, the z coordinate of Ear is the distance itself, and 5 is the
        // inclusive limit.
        rig.Move("Ear", new Vector3(0, 0, distance));
        var condition = new QuillCondition { Name = "c", condType = 0, condFloat = 5, condObj0 = "Ana", condObj1 = "Ear" };
        Assert.Equal(met, condition.CheckCondition());
    }

    [Fact]
    public void A_time_condition_counts_from_the_start_of_the_game()
    {
        var rig = new DialogueRig();
        var condition = new QuillCondition { Name = "t", condType = 2, condFloat = 3 };
        Assert.False(condition.CheckCondition());
        // The rig's first 10 ms frame already counts, so this takes the clock just past the
        // threshold of 3.
        rig.Loop.Advance(3);
        Assert.True(condition.CheckCondition());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_distance_condition_without_its_object_warns_once_and_is_not_met(int type)
    {
        var rig = new DialogueRig();
        // condObj0 stays unset. The reach of 100 rules out distance as the reason for the unmet
        // result.
        var condition = new QuillCondition { Name = "c", condType = type, condFloat = 100, condObj1 = "Ear" };
        Assert.False(condition.CheckCondition());
        // The second check must not add another warning, as conditions may be checked repeatedly
        // while a conversation waits.
        Assert.False(condition.CheckCondition());
        Assert.Single(rig.Loop.Log.Warnings);
        Assert.Empty(rig.Loop.Log.Errors);
    }

    [Fact]
    public void A_missing_object_and_a_wrong_type_are_errors_and_not_met()
    {
        var rig = new DialogueRig();
        // An object that is named but not in the scene is logged as an error, whereas a name left
        // unset only warns.
        Assert.False(new QuillCondition { Name = "c", condType = 1, condObj0 = "Nowhere" }.CheckCondition());
        Assert.False(new QuillCondition { Name = "d", condType = 7 }.CheckCondition());
        Assert.Equal(new[]
        {
            "Condition check could not find SceneNode Nowhere - condition: c (QuillCondition)",
            "Condition type set incorrectly: d (QuillCondition)",
        }, rig.Loop.Log.Errors.Select(e => e.Text));
    }

    [Fact]
    public void In_a_loop_a_condition_on_the_last_line_jumps_from_the_first_position()
    {
        var rig = new DialogueRig();
        var lines = Three();
        lines[2].condition = new QuillCondition { Name = "always", condType = 2, condFloat = 0 };
        // Counted on from the last line, 2 + 1 would fall outside the three lines; here the jump
        // lands on index 1, "two".
        lines[2].condJump0 = 1;
        rig.Convo("Talk", loop: true, lines);
        rig.Loop.Advance(4.5);
        // A fifth line has started by 4.5 s, so only the first four are compared.
        Assert.Equal(new[] { "one", "two", "three", "two" }, rig.Said.Take(4));
    }

    [Fact]
    public void Two_conversations_sharing_a_line_both_go_on()
    {
        var rig = new DialogueRig();
        // Both conversations wait on the same keys, because the keys come from the line's identity
        // number.
        var shared = DialogueRig.Line("shared");
        var a = DialogueRig.Line("a-next");
        var b = DialogueRig.Line("b-next");
        rig.Convo("A", loop: false, shared, a);
        rig.Convo("B", loop: false, shared, b);
        rig.Loop.Advance(3);
        // The rig watches the shared line once per conversation, so its starts are journalled more
        // than once; the test therefore looks only for the two following lines.
        Assert.Contains("a-next", rig.Said);
        Assert.Contains("b-next", rig.Said);
    }

    [Fact]
    public void A_line_of_a_missing_speaker_does_not_stall_its_conversation()
    {
        var rig = new DialogueRig();
        rig.Convo("Talk", loop: false, DialogueRig.Line("one"), DialogueRig.Line("lost", speaker: "Nobody"), DialogueRig.Line("three"));
        rig.Loop.Advance(3);
        // "lost" never fires its start, so it is missing here, yet its immediate end lets "three"
        // follow.
        Assert.Equal(new[] { "one", "three" }, rig.Said);
    }
}
