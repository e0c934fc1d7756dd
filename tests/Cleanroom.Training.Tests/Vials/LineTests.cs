/*
 * Checks the line as a whole: how often it makes vials, what moves while it runs, and what each
 * station does to the vials and carriers passing it. Each test gets its own bench, runs it for a
 * chosen time and then looks at the nodes. Carriers ride 1 m/s and a new one comes every 0.25 s,
 * the first about when the line starts, so after a run of t seconds they stand near x = t, t -
 * 0.25, t - 0.5 and so on. The run times are chosen from this, to have a known number of vials
 * past a station.
 */
using System.Numerics;
using Cleanroom.Platform;
using Cleanroom.Platform.Animation;
using Cleanroom.Platform.Interaction;
using Cleanroom.Platform.Physics;
using Cleanroom.Platform.Rendering;
using Cleanroom.Vials;

namespace Cleanroom.Training.Tests.Vials;

public class LineTests
{
    [Fact]
    public void The_line_makes_nothing_while_it_stands_and_a_vial_every_quarter_second_while_it_runs()
    {
        var bench = LineBench.Of();
        bench.Loop.Advance(2);
        Assert.Equal(0, bench.Made);
        Assert.False(bench.Loop.Scene.Find("/Source")!.ActiveSelf);

        bench.Run(2);
        var times = bench.MadeAt.ToList();
        // Vials at 0, 0.25 and so on up to 1.75 s make eight; a ninth may fall just at 2 s,
        // depending on how the frames land.
        Assert.InRange(times.Count, 8, 9);
        foreach (var (a, b) in times.Zip(times.Skip(1))) Assert.Equal(0.25, b - a, 0.02);
        Assert.Empty(bench.Loop.Log.Warnings);
    }

    [Fact]
    public void Stopping_and_starting_the_line_again_and_again_never_makes_two_vials_in_one_interval()
    {
        var bench = LineBench.Of();
        for (var i = 0; i < 12; i++)
        {
            // Runs last 0.40, 0.47 or 0.54 s and pauses 0.05 or 0.35 s, so twelve rounds go twice
            // through all six pairs. Each run is longer than one interval, hence at least one vial
            // per round below.
            bench.Run(0.4 + (i % 3) * 0.07);
            bench.Stop(0.05 + (i % 2) * 0.3);
        }
        var times = bench.MadeAt.ToList();
        Assert.True(times.Count >= 12);
        // The bound lies just under the shortest pause, 0.05 s: a vial late in one run and one
        // early in the next may pass, two within three frames may not.
        foreach (var (a, b) in times.Zip(times.Skip(1))) Assert.True(b - a > 0.04, $"two vials {b - a:0.000} s apart");
    }

    [Theory]
    [InlineData(1f / 90f)]
    [InlineData(1f / 30f)]
    [InlineData(1f / 144f)]
    public void Speeding_up_shrinks_the_interval_by_the_same_amount_per_second_on_any_frame_rate_down_to_its_floor(float frameTime)
    {
        var bench = LineBench.Of(frameTime);
        bench.Run(0.5);
        var source = bench.Source;
        Assert.Equal(VialSpawner.NormalInterval, source.repeatTime);

        source.SpeedUp(true);
        bench.Loop.Advance(1);
        // One second takes 0.045 s off the interval, leaving 0.205 s. The tolerance covers one
        // frame's share, which is 0.0015 s at 30 frames per second.
        Assert.Equal(0.25f - 0.045f, source.repeatTime, 0.002f);

        bench.Loop.Advance(5);
        Assert.True(source.repeatTime <= VialSpawner.ShortestInterval);
        // The interval may end a little under its floor, because the last step is taken whole, but
        // by less than one frame's step. The slack of 1e-5 is for float rounding.
        Assert.True(source.repeatTime > VialSpawner.ShortestInterval - VialSpawner.SpeedUpPerSecond * frameTime - 1e-5f);
        var floor = source.repeatTime;
        bench.Loop.Advance(1);
        // Exact equality: once at the floor, no further step is taken.
        Assert.Equal(floor, source.repeatTime);

        source.SpeedUp(false);
        // Going back to normal is not gradual; a single frame restores the full interval.
        bench.Loop.Frame();
        Assert.Equal(VialSpawner.NormalInterval, source.repeatTime);
    }

    [Fact]
    public void Carriers_and_machines_move_only_while_the_line_runs()
    {
        var bench = LineBench.Of(more: s => s.Node("Wheel").With<Rotator>(r => r.ySpeed = 90).With<ObjectAnimation>());
        var wheel = bench.Loop.Node("Wheel");
        var standing = wheel.Rotation; // the line's state holds from the frame after the first
        bench.Loop.Advance(1);
        Assert.Equal(standing, wheel.Rotation);

        bench.Run(1);
        var turned = wheel.Rotation;
        Assert.NotEqual(standing, turned);
        var carrier = bench.Carriers[0];
        bench.Stop();
        // Positions are taken only after the stop has settled, as carrier and wheel may still move
        // in the frame of the button.
        var at = carrier.Position;
        turned = wheel.Rotation;
        bench.Loop.Advance(1);
        Assert.Equal(at, carrier.Position);
        Assert.Equal(turned, wheel.Rotation);
        Assert.Contains(carrier.GetComponent<Animator>()!, bench.Switch.vialAnimator);

        bench.Run(0.5);
        // The ride goes on from where it stood: half a second adds about 0.5 m. Starting the ride
        // over would bring the carrier back towards x = 0.
        Assert.True(carrier.Position.X > at.X + 0.4f);
    }

    [Fact]
    public void Vials_are_filled_at_the_filling_station_removed_at_the_end_and_their_carriers_go_when_empty()
    {
        var bench = LineBench.Of();
        bench.Run(1.6);
        // The leading vial is near x = 1.6, past the filling station at 1, and the newest near
        // 0.1, still short of it.
        var first = bench.Vials.OrderByDescending(v => v.Position.X).First();
        Assert.True(first.FindChild("vaccine")!.ActiveSelf);
        var behind = bench.Vials.OrderBy(v => v.Position.X).First();
        Assert.False(behind.FindChild("vaccine")!.ActiveSelf);
        Assert.False(bench.End.startPhase2);

        var carrier = first.Parent!;
        // Brings the leading vial to about 3.2 s of riding, past the end at 3 m. Its carrier was
        // noted beforehand, since a removed vial can't be relied on to lead to it.
        bench.Loop.Advance(1.6);
        Assert.False(first.IsAlive);
        Assert.False(carrier.IsAlive); // empty, so it went
        Assert.True(bench.End.startPhase2);
        Assert.All(bench.Vials, v => Assert.True(v.Position.X < LineBench.EndAt));
        Assert.Empty(bench.Loop.Log.Warnings);
    }

    [Fact]
    public void Standing_marks_the_last_three_vials_past_the_checkpoint_frees_them_for_the_hand_and_running_marks_none()
    {
        var bench = LineBench.Of();
        // Four vials are then past the checkpoint, near 2.9, 2.65, 2.4 and 2.15, with the foremost
        // not yet at the end station. One more than three is needed to show that the oldest is
        // left out.
        bench.Run(2.9);
        Assert.All(bench.Vials, v => Assert.NotSame(bench.ErrorColour, v.GetComponent<MeshRenderer>()!.sharedMaterial));

        bench.Stop();
        var marked = bench.Vials.Where(v => v.GetComponent<MeshRenderer>()!.sharedMaterial == bench.ErrorColour).ToList();
        Assert.Equal(3, marked.Count);
        // The lowest positions beyond the checkpoint belong to the vials that passed it last.
        var past = bench.Vials.Where(v => v.Position.X > LineBench.ErrorAt).OrderBy(v => v.Position.X).Take(3);
        Assert.Equal(past.ToHashSet(), marked.ToHashSet());
        foreach (var v in marked)
        {
            Assert.True(v.Parent!.GetComponent<XRGrabInteractable>()!.enabled);
            Assert.False(v.Parent.GetComponent<vialmove>()!.hasVial);
        }
        Assert.All(bench.Vials.Except(marked), v => Assert.False(v.Parent!.GetComponent<XRGrabInteractable>()!.enabled));
    }

    [Fact]
    public void The_fourth_vial_through_the_checkpoint_replaces_the_first_in_its_memory()
    {
        var bench = LineBench.Of();
        bench.Run(2.6);
        // Copied, so that the comparison keeps the first three even when the checkpoint overwrites
        // its own memory. At 2.6 s the vials near 2.6, 2.35 and 2.1 have passed; 0.25 s later
        // comes the fourth.
        var firstThree = bench.Checkpoint.Remembered.ToList();
        Assert.DoesNotContain(null, firstThree);
        bench.Loop.Advance(0.25);
        var now = bench.Checkpoint.Remembered;
        Assert.NotSame(firstThree[0], now[0]);
        Assert.Same(firstThree[1], now[1]);
        Assert.Same(firstThree[2], now[2]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_carrier_with_no_time_left_goes_in_its_first_frame_and_a_standing_line_keeps_the_others_timers(bool running)
    {
        var bench = LineBench.Of(tempTimer: 0);
        bench.Switch.start = running;
        var carrier = bench.Loop.Engine.Instantiate(LineBench.Carrier(0), new Vector3(0, 5, 0), Quaternion.Identity);
        bench.Loop.Frames(2);
        Assert.False(carrier.IsAlive);

        var lasting = bench.Loop.Engine.Instantiate(LineBench.Carrier(0.5f), new Vector3(0, 5, 0), Quaternion.Identity);
        // The line is stopped before the new carrier sees a frame, so its timer must still hold
        // exactly 0.5 after 2 s.
        bench.Switch.start = false;
        bench.Loop.Advance(2);
        Assert.True(lasting.IsAlive);
        Assert.Equal(0.5f, lasting.GetComponent<VialParentDestroy>()!.tempTimer);
    }

    [Fact]
    public void The_carrier_checkpoint_and_the_carrier_bin()
    {
        var bench = LineBench.Of(more: s =>
        {
            LineBench.Station(s, "CarrierCheck", 0.5f).With<VialSVColor>();
            LineBench.Station(s, "Remover", 2.5f).With<VialErrorSV>();
        });
        var check = bench.Loop.Get<VialSVColor>("CarrierCheck");
        // Set after the build, because the extra nodes are made while the bench is still being
        // constructed and its colour can't be reached from there.
        check.errorColor = bench.ErrorColour;
        bench.Run(2.6);
        // Without the remover at 2.5 the first carrier would be near 2.6 by now; the margin is the
        // distance at which the two boxes first touch.
        Assert.All(bench.Carriers, c => Assert.True(c.Position.X < 2.5f + 0.05f));
        bench.Stop();
        var last = check.Remembered!;
        Assert.Same(bench.ErrorColour, last.GetComponent<MeshRenderer>()!.sharedMaterial);
        Assert.True(last.GetComponent<XRGrabInteractable>()!.enabled);
        Assert.False(last.GetComponent<vialmove>()!.hasVial);
        // Many carriers have passed the check at 0.5, but it remembers one, so only the latest is
        // marked.
        Assert.Single(bench.Carriers, c => c.GetComponent<MeshRenderer>()!.sharedMaterial == bench.ErrorColour);
    }
}
