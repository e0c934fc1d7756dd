/*
 * Plays hand washing through WashingBench and checks how the tracker moves from one marker chain
 * to the next. WashHand opens a chain, the bench leads the hand over its markers, a chain that
 * took long enough advances the narration, and WashDone closes it. Time counts only while the
 * right hand is in the area, and a chain finished under the minimum time starts over. The tests
 * steer the hand by position and let the loop advance, so contacts and delays play out over
 * frames.
 */
using System.Numerics;
using Cleanroom.Hands;

namespace Cleanroom.Training.Tests.Hands;

public class HandsManagerTests
{
    /// <summary>
    /// Each entry reads state, hand and narration clip. Washing does both hands before the next
    /// state, while gowning does all states of the left hand first. In washing order the right hand
    /// rounds play the clip named "other hand" instead of one of their own.
    /// </summary>
    [Theory]
    [InlineData(false, "Palm Left:Palm Left", "Palm Right:other hand", "Back Left:Back Left", "Back Right:other hand")]
    [InlineData(true, "Palm Left:Palm Left", "Back Left:Back Left", "Palm Right:Palm Right", "Back Right:Back Right")]
    public void Chains_washed_in_order_advance_the_narration_in_the_washing_or_gowning_order(bool isGowning, params string[] expected)
    {
        var bench = WashingBench.Of(isGowning);
        var tracker = bench.Tracker;
        var seen = new List<string>();

        for (var round = 0; round < 4; round++)
        {
            tracker.WashHand();
            seen.Add($"{tracker.state} {tracker.hand}:{bench.NarratorSource.clip?.Name}");
            Assert.True(bench.Animator.GetBool($"{tracker.state}_Left"));
            Assert.True(bench.Marker(tracker.state, tracker.hand, 0).ActiveSelf);
            Assert.True(bench.Loop.Node(tracker.hand == WhichHand.Right ? "RightArea" : "LeftArea").ActiveSelf);
            // Keeps this round's chain, because the checks after the wash are about the markers
            // and animator bool of the chain just done, whatever the tracker holds by then.
            var (state, hand) = (tracker.state, tracker.hand);

            // Touches the markers slowly enough for the minimum time; the advance that follows
            // gives the narration time to move on once.
            bench.Wash(0.6);
            bench.Loop.Advance(0.6);
            Assert.Equal(round + 1, bench.Advances);
            Assert.All(Enumerable.Range(0, WashingBench.Markers), i => Assert.False(bench.Marker(state, hand, i).ActiveSelf));

            tracker.WashDone();
            Assert.False(bench.Animator.GetBool($"{state}_Right"));
            Assert.Null(tracker.positions);
            // Takes the hand out of the area before the next chain opens, so that each round
            // begins with a fresh entry.
            bench.HoldHand(WashingBench.Outside);
            bench.Loop.Advance(0.6);
        }

        Assert.Equal(expected, seen);
    }

    [Fact]
    public void A_chain_finished_faster_than_the_minimum_plays_the_warning_and_restarts_then_a_slow_pass_advances()
    {
        var bench = WashingBench.Of(doingTime: 2.5f);
        bench.Tracker.WashHand();

        // Too quick for the minimum of 2.5 s, so the last marker brings the warning instead of an
        // advance. The chain goes back to its first marker and the count to 0.
        bench.Wash(0.3);
        Assert.Equal("too fast", bench.NarratorSource.clip?.Name);
        Assert.True(bench.NarratorSource.isPlaying);
        Assert.Equal(0, bench.Tracker.positions!.positionsCount);
        Assert.True(bench.Marker(HandState.Palm, WhichHand.Left, 0).ActiveSelf);
        Assert.True(bench.Tracker.tempTimer < 0.4f, "the time counts again from the restart");
        // Waits a second to show that no delayed advance is still pending from the rejected pass.
        bench.Loop.Advance(1);
        Assert.Equal(0, bench.Advances);

        bench.Wash(1.2);
        bench.Loop.Advance(0.6);
        Assert.Equal(1, bench.Advances);
    }

    /// <summary>
    /// The cases bracket the time a hand may be away: after 0.4 s the chain goes on, after 0.7 s it
    /// starts over.
    /// </summary>
    [Theory]
    [InlineData(0.4, false)]
    [InlineData(0.7, true)]
    public void Leaving_the_area_briefly_keeps_the_chain_and_its_time_and_longer_restarts_it(double outside, bool restarts)
    {
        var bench = WashingBench.Of();
        bench.Tracker.WashHand();
        bench.HoldHand(WashingBench.MarkerAt(0));
        bench.Loop.Advance(0.5);
        // The offset of 0.15 in x and z keeps the hand inside the area but clear of the markers,
        // so time runs on while the marker count stays at 1.
        bench.HoldHand(WashingBench.MarkerAt(0) + new Vector3(0.15f, 0, 0.15f));
        bench.Loop.Advance(0.1);
        var time = bench.Tracker.tempTimer;
        Assert.Equal(1, bench.Tracker.positions!.positionsCount);

        bench.HoldHand(WashingBench.Outside);
        bench.Loop.Advance(outside);
        bench.HoldHand(WashingBench.MarkerAt(1) + new Vector3(0.15f, 0, 0.15f));
        bench.Loop.Advance(0.05);

        Assert.Equal(restarts ? 0 : 1, bench.Tracker.positions.positionsCount);
        Assert.Equal(restarts, bench.Marker(HandState.Palm, WhichHand.Left, 0).ActiveSelf);
        Assert.Equal(!restarts, bench.Marker(HandState.Palm, WhichHand.Left, 1).ActiveSelf);
        // After a restart only the short stay since the return has been counted. Otherwise the
        // time goes on from where it stood: 0.1 leaves room for the 0.05 s since the return, but
        // not for the 0.4 s spent outside.
        if (restarts) Assert.True(bench.Tracker.tempTimer < 0.1f);
        else Assert.InRange(bench.Tracker.tempTimer, time, time + 0.1f);
    }

    [Fact]
    public void The_time_in_the_area_stops_growing_at_the_minimum()
    {
        var bench = WashingBench.Of(doingTime: 1f);
        bench.Tracker.WashHand();
        bench.HoldHand(WashingBench.MarkerAt(1) + new Vector3(0.15f, 0, 0.15f));
        bench.Loop.Advance(3);

        // Three seconds in the area must not count beyond the minimum of 1 s. One frame of
        // overshoot is allowed, because the step that reaches the limit may add a whole frame.
        Assert.InRange(bench.Tracker.tempTimer, 1f, 1f + bench.Loop.FrameTime + 1e-4f);
    }

    [Theory]
    [InlineData(0.2, 0)]
    [InlineData(1.5, 1)]
    public void A_chain_of_one_marker_applies_the_time_rule_at_its_first_touch(double before, int advances)
    {
        // With a single marker the first touch is also the last, so the time spent in the area
        // beforehand decides: 0.2 s is too short to advance, 1.5 s is enough.
        var bench = WashingBench.Of(markers: 1);
        bench.Tracker.WashHand();
        bench.HoldHand(WashingBench.MarkerAt(0) + new Vector3(0.15f, 0, 0.15f));
        bench.Loop.Advance(before);

        bench.HoldHand(WashingBench.MarkerAt(0));
        bench.Loop.Advance(0.7);

        Assert.Equal(advances, bench.Advances);
    }

    [Fact]
    public void Markers_and_the_area_change_nothing_without_a_current_chain_or_with_another_hand()
    {
        var bench = WashingBench.Of();
        var marker = bench.Marker(HandState.Palm, WhichHand.Left, 0);
        marker.SetActive(true);
        // Changes the tag to the other hand's, so entering the area must not start the count,
        // although the position is the same as in the second half.
        bench.Loop.Get<Cleanroom.Platform.Physics.BoxCollider>("Hand").Node.Tag = "LeftHand";

        bench.HoldHand(WashingBench.MarkerAt(0));
        bench.Loop.Advance(0.5);
        Assert.False(bench.Tracker.startCount);
        Assert.True(marker.ActiveSelf);

        bench.Loop.Node("Hand").Tag = "RightHand";
        // The hand leaves and comes back because the area and the marker react to a new entry;
        // changing the tag while it stays inside would bring none.
        bench.HoldHand(WashingBench.Outside);
        bench.Loop.Advance(0.3);
        bench.HoldHand(WashingBench.MarkerAt(0));
        bench.Loop.Advance(0.5);
        Assert.True(bench.Tracker.startCount);
        Assert.Equal(0, bench.Advances);
        Assert.True(marker.ActiveSelf); // no chain is being washed: the touch does nothing

        bench.Tracker.WashDone(); // no current chain: only the animator bools
        Assert.Null(bench.Tracker.positions);
    }
}
