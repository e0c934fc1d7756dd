/*
 * Checks the static QuillDialogue operations directly, without a conversation: saying a line,
 * listening on its start and end keys, and finding its speaker. A test usually builds a
 * DialogueRig, attaches listeners, calls SayLine and advances the clock in 10 ms frames past the
 * line's length. Results are read from the journal, the static list activeLines and the loop's
 * log. Listeners must be attached before SayLine, or the start goes unrecorded.
 */
using Cleanroom.Dialogue;
using Cleanroom.Platform;
using Cleanroom.Platform.Audio;

namespace Cleanroom.Training.Tests.Dialogue;

public class DialogueManagerTests
{
    [Fact]
    public void A_line_starts_is_listed_plays_its_clip_and_ends_after_its_length_while_the_clip_plays_on()
    {
        var rig = new DialogueRig();
        var line = DialogueRig.Line("Hello", length: 3);
        line.clip = new AudioClip("hello", 10);
        rig.Watch(line);

        QuillDialogue.SayLine(line);
        var source = rig.Loop.Get<AudioSource>("Ana");
        // SayLine fills in the speaker by matching the line's speakerIdentity to a registered
        // QuillSpeaker.
        Assert.Same(rig.Loop.Node("Ana"), line.speaker);
        Assert.Contains(line, QuillDialogue.activeLines);
        Assert.Same(line.clip, source.clip);
        Assert.True(source.isPlaying);

        // At 2.9 s only the start is journalled; 0.2 s more crosses the length of 3.
        rig.Loop.Advance(2.9);
        Assert.Single(rig.Journal);
        rig.Loop.Advance(0.2);
        // Cuts off the time, such as "3.01 ", which is five characters only while the clock stays
        // below 10 s.
        Assert.Equal(new[] { "start Hello", "end Hello" }, rig.Journal.Select(j => j[5..]));
        Assert.DoesNotContain(line, QuillDialogue.activeLines);
        Assert.True(source.isPlaying);
    }

    [Fact]
    public void The_keys_of_a_line_carry_its_identity_number()
    {
        var line = DialogueRig.Line("x");
        Assert.Equal("StartedLine_" + line.Id, line.StartedKey);
        Assert.Equal("EndedLine_" + line.Id, line.EndedKey);
        // Equal text does not make equal lines: listeners on one are not called for the other.
        Assert.NotEqual(line.Id, DialogueRig.Line("x").Id);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("Wait here.", true)]
    public void A_pause_fires_only_its_end_and_warns_only_when_it_has_text(string text, bool warns)
    {
        var rig = new DialogueRig();
        // An empty speaker identity makes the line a pause: it is never listed as active and fires
        // no start, but its end still comes after its length of 2 s.
        var pause = DialogueRig.Line(text, speaker: "", length: 2);
        rig.Watch(pause);

        QuillDialogue.SayLine(pause);
        Assert.Empty(QuillDialogue.activeLines);
        rig.Loop.Advance(2.05);

        Assert.Equal(new[] { $"end {text}" }, rig.Journal.Select(j => j[5..]));
        Assert.Equal(warns ? 1 : 0, rig.Loop.Log.Warnings.Count(w => w.Text == "Line has no speaker, handling it as pause. Line: " + text));
    }

    [Fact]
    public void A_line_of_a_missing_speaker_is_reported_and_ends_at_once_so_what_waits_for_it_goes_on()
    {
        var rig = new DialogueRig();
        var line = DialogueRig.Line("Anyone?", speaker: "Nobody", length: 3);
        rig.Watch(line);

        QuillDialogue.SayLine(line);
        // One 10 ms frame is enough although the line is 3 s long, so the end does not wait for
        // the length. A conversation waiting on the end key would otherwise stall.
        rig.Loop.Frame();

        Assert.Contains(rig.Loop.Log.Errors, e => e.Text == QuillDialogue.SpeakerNotFoundError + "Nobody");
        var warning = Assert.Single(rig.Loop.Log.Warnings);
        Assert.Contains("\"Nobody\"", warning.Text);
        Assert.Contains("Anyone?", warning.Text);
        Assert.Equal(new[] { "end Anyone?" }, rig.Journal.Select(j => j[5..]));
        Assert.Empty(QuillDialogue.activeLines);
    }

    [Fact]
    public void Two_listeners_on_a_key_are_called_in_order_and_stopping_one_keeps_the_other()
    {
        var rig = new DialogueRig();
        var calls = new List<string>();
        // Kept in variables so that StopListening can be given the same delegate that was
        // registered.
        Action first = () => calls.Add("first");
        Action second = () => calls.Add("second");
        var line = DialogueRig.Line("Hi", length: 0.5f);
        QuillDialogue.StartListening(line.EndedKey, first);
        QuillDialogue.StartListening(line.EndedKey, second);

        QuillDialogue.SayLine(line);
        rig.Loop.Advance(0.6);
        Assert.Equal(new[] { "first", "second" }, calls);

        QuillDialogue.StopListening(line.EndedKey, first);
        QuillDialogue.SayLine(line);
        rig.Loop.Advance(0.6);
        // The list keeps the first round's two calls, so the repeat adds just one "second".
        Assert.Equal(new[] { "first", "second", "second" }, calls);
    }

    [Fact]
    public void The_same_line_said_twice_overlapping_is_listed_twice_and_each_end_removes_one()
    {
        var rig = new DialogueRig();
        var line = DialogueRig.Line("Echo", length: 1);
        rig.Watch(line);

        QuillDialogue.SayLine(line);
        // The first saying ends at 1 s and the second, begun at 0.5 s, at 1.5 s. The checks fall
        // at 0.5, 1.05 and 1.55 s and find two, one and no entries.
        rig.Loop.Advance(0.5);
        QuillDialogue.SayLine(line);
        Assert.Equal(2, QuillDialogue.activeLines.Count(l => l == line));
        rig.Loop.Advance(0.55);
        Assert.Single(QuillDialogue.activeLines, l => l == line);
        rig.Loop.Advance(0.5);
        Assert.Empty(QuillDialogue.activeLines);
        Assert.Equal(2, rig.Journal.Count(j => j.EndsWith("end Echo")));
    }

    [Fact]
    public void A_disabled_speaker_is_unregistered_and_a_duplicate_identity_keeps_the_first()
    {
        // Ana2 is added after Ana with the same identity, so its registration is refused with an
        // error while the scene starts.
        var rig = new DialogueRig(s => s.Node("Ana2").With<QuillSpeaker>(q => q.identity = "Ana"));
        Assert.Single(rig.Loop.Log.Errors, e => e.Text.Contains("\"Ana\" is already registered"));

        var line = DialogueRig.Line("Still me");
        QuillDialogue.SayLine(line);
        Assert.Same(rig.Loop.Node("Ana"), line.speaker);

        rig.Loop.Node("Ana").SetActive(false);
        QuillDialogue.SayLine(DialogueRig.Line("Gone"));
        // Disabling Ana frees the identity, but the refused Ana2 does not take it over, so the
        // lookup fails.
        Assert.Contains(rig.Loop.Log.Errors, e => e.Text == QuillDialogue.SpeakerNotFoundError + "Ana");
    }

    [Fact]
    public void Without_a_manager_the_operations_report_it_and_do_nothing()
    {
        var rig = new DialogueRig(withManager: false);
        var line = DialogueRig.Line("Hello");
        QuillDialogue.SayLine(line);
        // Runs past the line's length of 1 s, so a delayed effect would show as well.
        rig.Loop.Advance(2);
        Assert.Contains(rig.Loop.Log.Errors, e => e.Text == QuillDialogue.NoManagerError);
        Assert.Empty(QuillDialogue.activeLines);
        Assert.Null(line.speaker);
    }
}
