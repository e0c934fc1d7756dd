/*
 * Checks the three card readers on the DoorBench: what a good card sets off, when each effect
 * ends, how the narration is moved on and what is ignored. A test builds a bench, presents a card
 * and lets the loop run, reading the state from the bench and its log. The timings count from the
 * moment the reader logs its check, which is when PresentCard returns. A card stays in the reader
 * until TakeCardAway is called and the loop runs on, and several tests depend on that.
 */
using Cleanroom.Doors;
using Cleanroom.Platform;

namespace Cleanroom.Training.Tests.Doors;

public class CardReaderTests
{
    /// <summary>
    /// Turns the text in a test row into a bench, because attribute arguments cannot hold a generic
    /// type or a delegate. An unknown name throws, so a misspelt row fails at once.
    /// </summary>
    private static DoorBench Bench(string reader) => reader switch
    {
        "DoorOpenCard" => DoorBench.Of<DoorOpenCard>(),
        "DoorOpenCard3" => DoorBench.Of<DoorOpenCard3>(),
        "DoorOpenCard2" => DoorBench.Of<DoorOpenCard2>(),
        // The second reader's times are the content's to set.
        "DoorOpenCard2 2/1.5/0.5" => DoorBench.Of<DoorOpenCard2>(r => (r.colliderDisableTime, r.DoorLockTime, r.AudioEffectDelay) = (2, 1.5f, 0.5f)),
        _ => throw new ArgumentException(reader),
    };

    /// <summary>
    /// The log text differs between the readers in one capital letter, and LogCount compares
    /// exactly, so each row needs its own spelling. The last row shows that DoorOpenCard2 follows
    /// the times it is given.
    /// </summary>
    [Theory]
    [InlineData("DoorOpenCard", "Card is Checked", 4, 3, 1)]
    [InlineData("DoorOpenCard3", "Card is Checked", 4, 3, 1)]
    [InlineData("DoorOpenCard2", "Card is checked", 4, 3, 1)]
    [InlineData("DoorOpenCard2 2/1.5/0.5", "Card is checked", 2, 1.5, 0.5)]
    public void A_card_check_unlocks_opens_relocks_and_closes_on_time(string reader, string checkedLog, double colliderOff, double lockTime, double soundDelay)
    {
        var bench = Bench(reader);
        Assert.False(bench.Door.Door);
        Assert.True(bench.RedLight.ActiveSelf);
        Assert.False(bench.Display.ActiveSelf);

        Assert.True(bench.PresentCard());
        // Zero point for the times below; the check has just been logged.
        var t0 = bench.Loop.Now;
        Assert.Equal(1, bench.LogCount(checkedLog));
        Assert.True(bench.Beep.isPlaying);
        Assert.False(bench.RedLight.ActiveSelf);
        Assert.True(bench.Display.ActiveSelf);
        Assert.True(bench.Door.Door); // open
        Assert.True(bench.Animator.GetBool("Start"));
        Assert.False(bench.ReaderVolume.enabled);
        // A card left in place would be seen again when the collider comes back and could start a
        // second cycle during the recording.
        bench.TakeCardAway();

        // What changes after the check, and when.
        var changes = new List<(string What, double At)>();
        // Must match the state just asserted, since a change is recorded only where the bench
        // differs from these values.
        var (light, display, door, sounds, volume) = (false, true, true, 0, false);
        // The condition is used as a probe run on every poll: it notes each difference, flips the
        // remembered value and ends the run after 6 s, well after the last expected change at 4 s.
        bench.Loop.RunUntil(() =>
        {
            var t = bench.Loop.Now - t0;
            if (bench.RedLight.ActiveSelf != light) changes.Add(((light = !light) ? "light on" : "light off", t));
            if (bench.Display.ActiveSelf != display) changes.Add(((display = !display) ? "display on" : "display off", t));
            if (bench.Door.Door != door) changes.Add(((door = !door) ? "door opens" : "door closes", t));
            // Counts up by one per poll, so each play gets its own number and time.
            if (bench.DoorSound.PlayCount != sounds) changes.Add(($"door sound {++sounds}", t));
            if (bench.ReaderVolume.enabled != volume) changes.Add(((volume = !volume) ? "reader looks" : "reader blind", t));
            return t > 6;
        });

        // The reader looking again falls at the same moment as the second door sound (3 + 1 = 4,
        // or 1.5 + 0.5 = 2), so either may be noted first. It is therefore taken out and put last,
        // and its time is checked on its own below. The sort is stable, so changes noted in the
        // same poll keep the order of the ifs.
        Assert.Equal(["door sound 1", "light on", "display off", "door closes", "door sound 2", "reader looks"],
            changes.OrderBy(c => c.At).Select(c => c.What).Where(w => w != "reader looks").Append("reader looks"));
        // Single also fails when a change is missing or happens twice; the 0.02 s on either side
        // allows for the step of the loop.
        void When(string what, double expected) => Assert.InRange(changes.Single(c => c.What == what).At, expected - 0.02, expected + 0.02);
        When("door sound 1", soundDelay);
        When("light on", lockTime);
        When("display off", lockTime);
        When("door closes", lockTime);
        When("door sound 2", lockTime + soundDelay);
        When("reader looks", colliderOff);
        // Even after a full cycle Open was never left set: the first opening uses Start instead.
        Assert.False(bench.Animator.GetBool("Open"));
        Assert.Empty(bench.Loop.Log.Errors);
    }

    [Theory]
    [InlineData("DoorOpenCard", 1, 1)]
    [InlineData("DoorOpenCard2", 2, 0)]
    [InlineData("DoorOpenCard3", 0, 0)]
    public void Each_reader_treats_the_narration_its_own_way(string reader, int advances, int cardTriggerLogs)
    {
        var bench = Bench(reader);

        // Two full cycles with 5 s each, longer than the 4 s a reader stays blind. The second one
        // tells the readers apart: DoorOpenCard moves the narration on only the first time,
        // DoorOpenCard2 both times and DoorOpenCard3 not at all.
        Assert.True(bench.PresentCard());
        bench.TakeCardAway();
        bench.Loop.Advance(5);
        Assert.True(bench.PresentCard());
        bench.TakeCardAway();
        bench.Loop.Advance(5);

        Assert.Equal(2, bench.Loop.Log.Entries.Count(e => e.Text.StartsWith("Card is", StringComparison.Ordinal)));
        Assert.Equal(advances, bench.Advances);
        Assert.Equal(cardTriggerLogs, bench.LogCount("CardTrigger"));
        Assert.False(bench.Door.Door);
    }

    [Theory]
    [InlineData("DoorOpenCard")]
    [InlineData("DoorOpenCard2")]
    [InlineData("DoorOpenCard3")]
    public void Another_badge_changes_nothing(string reader)
    {
        var bench = Bench(reader);

        // False here means that half a second went by with the badge in the reader and no check
        // was logged.
        Assert.False(bench.PresentCard("Badge"));
        bench.Loop.Advance(1);

        Assert.True(bench.RedLight.ActiveSelf);
        Assert.False(bench.Display.ActiveSelf);
        Assert.False(bench.Door.Door);
        Assert.True(bench.ReaderVolume.enabled);
        Assert.Equal(0, bench.Beep.PlayCount);
        Assert.Equal(0, bench.Advances);
    }

    [Fact]
    public void A_card_left_in_the_first_reader_starts_a_new_cycle_once_the_reader_looks_again()
    {
        var bench = DoorBench.Of<DoorOpenCard>();

        Assert.True(bench.PresentCard());
        // The collider is off for 4 s: at 3.9 s there is still one check, and at 4.1 s the card
        // that never left has been seen again and the door, closed at 3 s, is open once more.
        bench.Loop.Advance(3.9);
        Assert.Equal(1, bench.LogCount("Card is Checked"));
        bench.Loop.Advance(0.2);
        Assert.Equal(2, bench.LogCount("Card is Checked"));
        Assert.True(bench.Door.Door);
        bench.Loop.Advance(1);
        // The second check does not move the narration on again.
        Assert.Equal(1, bench.Advances);
    }

    [Fact]
    public void The_second_reader_ignores_a_card_while_it_is_unlocked_even_with_its_collider_back_on()
    {
        // The collider comes back at 1 s but the lock returns only at 3 s, which leaves two
        // seconds in which the reader sees cards and must refuse them.
        var bench = DoorBench.Of<DoorOpenCard2>(r => (r.colliderDisableTime, r.DoorLockTime) = (1, 3));

        Assert.True(bench.PresentCard());
        bench.Loop.Advance(2); // the collider is on again and sees the card still held there
        Assert.True(bench.ReaderVolume.enabled);
        Assert.Equal(1, bench.LogCount("Card is checked"));
        bench.TakeCardAway();
        bench.Loop.Advance(0.5);
        // This try lasts from 2.5 s to about 3 s, the end of the unlocked time.
        Assert.False(bench.PresentCard());
        bench.TakeCardAway();
        bench.Loop.Advance(1);

        // Locked again: the next card is accepted.
        Assert.True(bench.RedLight.ActiveSelf);
        Assert.True(bench.PresentCard());
        Assert.Equal(2, bench.LogCount("Card is checked"));
        bench.Loop.Advance(1);
        Assert.Equal(2, bench.Advances);
    }

    [Fact]
    public void The_second_reader_reports_a_missing_sequencer_and_door_and_still_runs_its_cycle()
    {
        var bench = DoorBench.Of<DoorOpenCard2>(withNarration: false, withDoor: false);

        // Both errors are logged while the bench is being set up, before a card is shown; the
        // count at the end shows that the cycle adds none.
        Assert.Equal(["ChapterController not found.", "DoorAnim component not found."], bench.Loop.Log.Errors.Select(e => e.Text));
        Assert.True(bench.PresentCard());
        Assert.False(bench.RedLight.ActiveSelf);
        Assert.True(bench.Display.ActiveSelf);
        bench.Loop.Advance(4);
        Assert.True(bench.RedLight.ActiveSelf);
        // The door node still exists and can be asked; only the reader's reference to it was left
        // out.
        Assert.False(bench.Door.Door);
        Assert.Equal(2, bench.Loop.Log.Errors.Count());
    }

    [Fact]
    public void A_door_moved_by_its_button_during_a_cycle_is_opened_by_the_relock()
    {
        var bench = DoorBench.Of<DoorOpenCard>();
        bench.WalkToDoor();
        bench.Loop.Advance(0.5);

        Assert.True(bench.PresentCard());
        Assert.True(bench.Door.Door);
        // The relock toggles the door instead of closing it. The card opens it, the button closes
        // it, and so the relock at 3 s opens it again. Start is already set by then, so this
        // opening sets Open.
        bench.PressButton(); // closes it
        bench.ReleaseButton();
        Assert.False(bench.Door.Door);
        bench.Loop.Advance(3.2);

        Assert.True(bench.Door.Door);
        Assert.True(bench.Animator.GetBool("Open"));
        Assert.Equal("DoorIsOpen", bench.Loop.Log.Entries.Last(e => e.Text.StartsWith("DoorIs", StringComparison.Ordinal)).Text);
    }
}
