/*
 * Runs the filling line without a walkthrough: the tests start and stop it through
 * AnimationObjectsController, advance the loop, and count or inspect the nodes that result. Four
 * of the five begin with LineStoppedAfterEightSeconds, where the line stands still with vials that
 * the checkpoint has marked; the first runs the line for minutes instead. A vial on the line is a
 * child of its carrier, so names and lifetimes are also checked on the parent. The few frames
 * after a button press or a move let the scene react before it is read.
 */
using Cleanroom.Interactions;
using Cleanroom.Narration;
using Cleanroom.Platform;
using Cleanroom.Platform.Physics;
using Cleanroom.Vials;

namespace Cleanroom.Training.Tests.Scenes;

/// <summary>The filling-line scene of the content beyond its walkthroughs: the line running for minutes, the bin's count.</summary>
public sealed class FillingLineSceneTests
{
    private static int Count(Engine engine, params string[] tags) => tags.Sum(t => engine.FindAllWithTag(t).Count);

    /// <summary>The scene with its line started, run for 8 s and stopped, so marked vials wait past the checkpoint.</summary>
    private static HeadlessLoop LineStoppedAfterEightSeconds()
    {
        var loop = RepositoryContent.Loop();
        loop.Load("FillingLine");
        loop.Frames(2);
        var line = loop.Get<AnimationObjectsController>("Line");
        line.buttonPress();
        loop.Advance(8);
        line.buttonNotPress();
        loop.Frames(2);
        return loop;
    }

    [Fact]
    public void The_line_runs_for_minutes_with_stops_and_speed_up_and_what_it_makes_stays_bounded()
    {
        var loop = RepositoryContent.Loop();
        loop.Load("FillingLine");
        loop.Frames(2);
        var line = loop.Get<AnimationObjectsController>("Line");
        // End carries VialDestroyEnd, whose startPhase2 is checked after the runs, so it has to be
        // active while the line runs.
        loop.Scene.Find("/Line/End")!.SetActive(true);
        line.buttonPress();

        var peaks = new List<(int Vials, int Caps, int Carriers)>();
        // Runs 60 s in one-second pieces and keeps the highest count of each kind; the three
        // maxima may come from different seconds. The callback acts before its second is run.
        void RunMinute(Action<int>? everySecond = null)
        {
            (int, int, int) peak = (0, 0, 0);
            for (var s = 0; s < 60; s++)
            {
                everySecond?.Invoke(s);
                loop.Advance(1);
                var now = (Count(loop.Engine, "vial", "vial-phase2", "vial-end"), Count(loop.Engine, "cap"), Count(loop.Engine, "vial-parent", "vial-phase2-placeholder"));
                peak = (Math.Max(peak.Item1, now.Item1), Math.Max(peak.Item2, now.Item2), Math.Max(peak.Item3, now.Item3));
            }
            peaks.Add(peak);
        }

        RunMinute();
        // In each 15 s the line stands for the first 5 s and runs for the other 10. The last start
        // is at second 50, so the line is running when the minute ends.
        RunMinute(s => { if (s % 15 == 0) line.buttonNotPress(); else if (s % 15 == 5) line.buttonPress(); });
        var source = loop.Scene.Find("/Line/Source")!.GetComponent<VialSpawner>()!;
        source.SpeedUp(true);
        RunMinute();
        source.SpeedUp(false);
        // Ten seconds is longer than the 6.9 s a carrier lives, so what was made at the faster
        // pace is gone before the last minute is counted.
        loop.Advance(10);
        RunMinute();

        Assert.True(loop.Get<VialDestroyEnd>("End").startPhase2);
        var first = peaks[0];
        // A carrier lives at most its 6.9 s of running line, at most one vial every 0.15 s.
        Assert.All(peaks, p => Assert.InRange(p.Carriers, 1, (int)(6.9 / 0.15) + 12));
        // 6.9 / 0.15 is 46, so the limit is 58 for carriers and vials and 62 for caps. The lower
        // limit of 1 makes sure that the line did run.
        Assert.All(peaks, p => Assert.InRange(p.Vials, 1, (int)(6.9 / 0.15) + 12));
        Assert.All(peaks, p => Assert.InRange(p.Caps, 1, (int)(6.9 / 0.15) + 10 + 6));
        // Back to the normal rhythm, the line holds what it held in its first minute.
        Assert.InRange(peaks[^1].Carriers, 0, first.Carriers + 2);
        Assert.InRange(peaks[^1].Vials, 0, first.Vials + 2);
        // The line's own list of animators is held to the same 58, so entries of removed carriers
        // cannot pile up over the minutes.
        Assert.InRange(line.vialAnimator.Count, 0, (int)(6.9 / 0.15) + 12);
        Assert.Empty(loop.Log.Warnings);
        Assert.Empty(loop.Log.Errors);
    }

    [Fact]
    public void Only_the_vials_the_checkpoint_marks_are_named_marked()
    {
        var loop = LineStoppedAfterEightSeconds();
        var marked = loop.Get<VialError>("Checkpoint").Remembered.Select(v => v!).ToList();
        var all = loop.Engine.FindAllWithTag("vial");
        // The checkpoint marks three vials in this setup, so more than three means that the plain
        // name is tested too.
        Assert.True(all.Count > 3);
        foreach (var vial in all)
            Assert.Equal(marked.Contains(vial) ? "Marked vial" : "Vial", Cleanroom.Platform.Interaction.DisplayName.Of(vial.Parent!));
    }

    /// <summary>
    /// Removed carriers are used again: the same node object comes back alive at the head of the
    /// line. The test destroys the marked ones and checks that nothing of their old life clings to
    /// them, neither the checkpoint's memory nor the name, material, tag, timer or child nodes.
    /// </summary>
    [Fact]
    public void A_carrier_made_again_from_a_removed_one_runs_as_a_new_one_and_is_not_taken_for_a_marked_vial()
    {
        var loop = LineStoppedAfterEightSeconds();
        var checkpoint = loop.Get<VialError>("Checkpoint");
        var marked = checkpoint.Remembered.Select(v => v!).ToList();
        var carriers = marked.Select(v => v.Parent!).ToList();
        Assert.All(marked, v => Assert.Same(checkpoint.errorColor, v.GetComponent<Cleanroom.Platform.Rendering.MeshRenderer>()!.sharedMaterial));
        foreach (var c in carriers) loop.Engine.Destroy(c);
        loop.Frames(2);

        // The line runs again briefly: its next carriers are the removed ones, made anew at the head.
        var line = loop.Get<AnimationObjectsController>("Line");
        line.buttonPress();
        loop.Advance(1);
        line.buttonNotPress();
        loop.Frames(2);
        // The references outlive the removal, so those that are alive again are the reused
        // carriers. Without the NotEmpty check the loop below could pass by checking nothing.
        var again = carriers.Where(c => c.IsAlive).ToList();
        Assert.NotEmpty(again);
        Assert.DoesNotContain(checkpoint.Remembered, v => v != null && again.Contains(v.Parent!));
        foreach (var carrier in again)
        {
            var vial = carrier.FindChild("Vial")!;
            Assert.Equal(("vial-parent", "vial", 0), (carrier.Tag, vial.Tag, vial.Layer));
            Assert.Null(carrier.Parent);
            Assert.Equal("Vial", Cleanroom.Platform.Interaction.DisplayName.Of(carrier));
            Assert.NotSame(checkpoint.errorColor, vial.GetComponent<Cleanroom.Platform.Rendering.MeshRenderer>()!.sharedMaterial);
            Assert.False(carrier.GetComponent<Cleanroom.Platform.Interaction.XRGrabInteractable>()!.enabled);
            Assert.True(carrier.GetComponent<vialmove>()!.hasVial);
            // The timer counts down from 6.9, so after about 1 s of running line one that began
            // anew lies between 5.8 and 6.9.
            Assert.InRange(carrier.GetComponent<VialParentDestroy>()!.tempTimer, 6.9f - 1.1f, 6.9f);
            Assert.False(vial.FindChild("vaccine")!.ActiveSelf);
            Assert.InRange(vial.FindChild("Seat")!.Children.Count, 0, 1);
            Assert.Contains(carrier.GetComponent<Cleanroom.Platform.Animation.Animator>()!, line.vialAnimator);
        }
        Assert.Empty(loop.Log.Warnings);
        Assert.Empty(loop.Log.Errors);
    }

    [Fact]
    public void The_bin_counts_only_vials_and_the_narration_waits_for_the_third_marked_one()
    {
        var loop = LineStoppedAfterEightSeconds();
        var narration = loop.Get<ChapterController>("Narration");
        // Jumps straight to the step that asks for the marked vials, without playing the ones
        // before it.
        narration.PlayAudio(6);
        loop.Frames(2);
        Assert.Equal("Take the marked vials off", narration.StepName);
        var opening = loop.Scene.Find("/Bin/Opening")!;
        var bin = opening.GetComponent<BinTrigger>()!;

        // A cap is no vial: the bin lets it be.
        var cap = loop.Engine.FindAllWithTag("cap")[0];
        cap.SetParent(null);
        var body = cap.AddComponent<Rigidbody>();
        // A kinematic body without gravity stays in the opening while the frames run, so the bin
        // has time to react to it.
        body.isKinematic = true;
        body.useGravity = false;
        cap.Position = opening.Position;
        loop.Frames(3);
        Assert.Equal(0, bin.Count);

        var marked = loop.Get<VialError>("Checkpoint").Remembered.Select(v => v!).ToList();
        Assert.Equal(3, marked.Count);
        var carriers = marked.Select(v => v.Parent!).ToList();
        Assert.All(carriers, c => Assert.Equal("vial-parent", c.Tag));
        for (var i = 0; i < 3; i++)
        {
            carriers[i].Position = opening.Position + new System.Numerics.Vector3(0.1f * (i - 1), 0, 0);
            loop.Frames(3);
            Assert.Equal(i + 1, bin.Count);
            // One second is less than the 2 s that must pass after the third vial, so even the
            // last pass still finds the old step.
            loop.Advance(1);
            Assert.Equal("Take the marked vials off", narration.StepName);
        }
        // 2 s after the third, and the sequencer's half second: the narration asks for Start again.
        loop.Advance(1.6f);
        // The last second of the loop and the 1.6 s make 2.6 s since the third vial, just past the
        // 2.5 s needed.
        Assert.Equal("Start the line again", narration.StepName);
        Assert.True(loop.Scene.Find("/Line/Panel/Canvas/Start")!.ActiveSelf);
        // Each vial went 2 s after it came in, and its carrier, emptied, with it.
        Assert.All(marked, v => Assert.False(v.IsAlive));
        Assert.All(carriers, c => Assert.False(c.IsAlive));
        Assert.True(cap.IsAlive);
        Assert.Empty(loop.Log.Warnings);
        Assert.Empty(loop.Log.Errors);
    }

    [Fact]
    public void The_tweezers_take_a_marked_vial_off_the_line_into_the_bin_and_pass_unmarked_ones_by()
    {
        var loop = LineStoppedAfterEightSeconds();
        var tweezers = loop.Scene.Find("/Tweezers")!;
        var tips = tweezers.FindChild("Tips")!.GetComponent<snapvial>()!;
        var marked = loop.Get<VialError>("Checkpoint").Remembered[0]!;
        var carrier = marked.Parent!;

        // Closed on a vial that was not released, they leave it where it is.
        var unmarked = loop.Engine.FindAllWithTag("vial").First(v => !loop.Get<VialError>("Checkpoint").Remembered.Contains(v) && v.Position.X < 0);
        tweezers.Position = unmarked.Position;
        loop.Frames(3);
        tips.Press();
        loop.Frames(3);
        tips.Release();
        Assert.NotSame(tips.Node, unmarked.Parent);

        // Moves the tweezers clear for a few frames, so the tips leave the unmarked vial before
        // they reach the marked one.
        tweezers.Position = new System.Numerics.Vector3(0.5f, 1.2f, -1.04f);
        loop.Frames(3);
        tweezers.Position = marked.Position;
        loop.Frames(3);
        // hasVial is already set when the tips touch a vial they may take. Press then takes it,
        // and Release does not let go of it.
        Assert.True(tips.hasVial);
        tips.Press();
        loop.Frames(2);
        tips.Release();
        Assert.Same(tips.Node, marked.Parent);
        tweezers.Position = loop.Scene.Find("/Bin/Opening")!.Position;
        loop.Frames(3);
        Assert.Equal(1, loop.Scene.Find("/Bin/Opening")!.GetComponent<BinTrigger>()!.Count);
        loop.Advance(2.2f);
        Assert.False(marked.IsAlive);
        Assert.False(carrier.IsAlive);
        // The vial hangs under the tips when the bin removes it. Its old carrier goes too, but the
        // tweezers that now hold it must stay.
        Assert.True(tweezers.IsAlive);
        Assert.Empty(loop.Log.Warnings);
        Assert.Empty(loop.Log.Errors);
    }
}
