/*
 * Checks the zones that a trainee wipes: how long a contact must last, what the zone then removes
 * or switches, and how often the narration moves on. Each test builds a WipingBench for one
 * detector type, presses or lifts the cloth and hand, advances game time and looks at the door,
 * the log and Advances. Limits are tested shortly before and shortly after the expected moment,
 * which leaves room for the body to reach the zone. Helpers passed as extra create the nodes a
 * detector refers to while the scene is being built.
 */
using System.Numerics;
using Cleanroom.Interactions;
using Cleanroom.Platform;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Training.Tests.Interactions;

public class WipingTests
{
    /// <summary>
    /// The second value is the contact time in seconds each type needs. The door is checked 0.1 s
    /// before and 0.1 s after it, so 7 s is tested at 6.9 s and 7.1 s.
    /// </summary>
    [Theory]
    [InlineData(typeof(DestroyCube2), 7f)]
    [InlineData(typeof(DestroyLastCube), 3f)]
    [InlineData(typeof(DestroyLastCubeScenario), 3f)]
    [InlineData(typeof(DestroyLastCubeScenario2), 3f)]
    public void A_last_zone_wiped_long_enough_goes_with_its_parent_and_ends_the_step(Type member, float timer)
    {
        var bench = WipingBench.Of(member);

        bench.Cloth.Press();
        bench.Loop.Advance(timer - 0.1);
        Assert.True(bench.Door.IsAlive);
        Assert.True(bench.WipeSound!.isPlaying);
        Assert.Equal(1, bench.WipeSound.PlayCount);

        bench.Loop.Advance(0.2);
        Assert.False(bench.Door.IsAlive);
        Assert.Equal(0, bench.Advances); // the sequencer moves half a second after the request
        bench.Loop.Advance(0.5);
        Assert.Equal(1, bench.Advances);
        // Two more seconds give a repeated request time to show up as a second advance.
        bench.Loop.Advance(2);
        Assert.Equal(1, bench.Advances);
        Assert.Empty(bench.Loop.Log.Errors);
    }

    /// <summary>
    /// The 8.5 s of the last three types is 3.5 s of wiping plus a 5 s wait; the others finish as
    /// soon as their time is up.
    /// </summary>
    [Theory]
    [InlineData(typeof(DestroyCube2), 7f)]
    [InlineData(typeof(DestroyLastCube), 3f)]
    [InlineData(typeof(DestroyLastCubeScenario), 3f)]
    [InlineData(typeof(DestroyLastCubeScenario2), 3f)]
    [InlineData(typeof(DestroyCube3), 8.5f)]
    [InlineData(typeof(DestroyCube5), 8.5f)]
    [InlineData(typeof(DestroyCube6), 8.5f)]
    public void A_zone_with_no_parent_to_remove_ends_its_step_once_and_says_so_once(Type member, float completes)
    {
        // With no parent, the zone stands at the root and must stay alive. The cloth then wipes it
        // for the full time twice, and the second round may add neither an advance nor a warning.
        var bench = WipingBench.Of(member, parented: false);

        bench.Cloth.Press();
        bench.Loop.Advance(completes + 1);
        bench.Cloth.Lift();
        bench.Loop.Advance(1);
        bench.Cloth.Press();
        bench.Loop.Advance(completes + 1);

        Assert.Equal(1, bench.Advances);
        var warning = Assert.Single(bench.Loop.Log.Warnings);
        Assert.Contains($"{member.Name} has no parent to remove", warning.Text);
        Assert.True(bench.Zone.IsAlive);
        Assert.Empty(bench.Loop.Log.Errors);
    }

    /// <summary>
    /// Counted from the first press, the zone completes at about 3.5 s and its wait ends at about
    /// 8.5 s. The second press at 4 s completes at about 7.5 s, inside that wait. The run goes on
    /// to 16 s, so a second wait ending at about 12.5 s would show as an extra advance.
    /// </summary>
    [Fact]
    public void A_surface_zone_with_no_parent_completed_twice_within_its_wait_still_ends_its_step_once()
    {
        var bench = WipingBench.Of(typeof(DestroyCube3), parented: false);

        bench.Cloth.Press();
        bench.Loop.Advance(3.6); // complete: the step ends 5 s later
        bench.Cloth.Lift();
        bench.Loop.Advance(0.4);
        bench.Cloth.Press();
        bench.Loop.Advance(4); // completes again before the first wait is over
        bench.Cloth.Lift();
        bench.Loop.Advance(8);

        Assert.Equal(1, bench.Advances);
        Assert.Single(bench.Loop.Log.Warnings);
    }

    [Theory]
    [InlineData(typeof(DestroyCube3))]
    [InlineData(typeof(DestroyCube5))]
    [InlineData(typeof(DestroyCube6))]
    public void A_surface_zone_completes_after_3_5_s_and_goes_5_s_later_with_the_advance(Type member)
    {
        var bench = WipingBench.Of(member);

        bench.Cloth.Press();
        bench.Loop.Advance(3.4);
        var staysWhileCounting = bench.LogCount("Cloth STAYYY");
        // More than 250 reports in 3.4 s means over 70 a second, so the contact was reported
        // continuously while it counted.
        Assert.True(staysWhileCounting > 250, $"{staysWhileCounting} stay reports");
        bench.Loop.Advance(0.2);
        // Completed: the contact no longer counts, the zone waits.
        var staysAtCompletion = bench.LogCount("Cloth STAYYY");
        bench.Loop.Advance(1);
        Assert.Equal(staysAtCompletion, bench.LogCount("Cloth STAYYY"));
        Assert.True(bench.Door.IsAlive);

        // The advances so far add up to 3.4 + 0.2 + 1 + 3.8 = 8.4 s; the next 0.2 s crosses the
        // 8.5 s limit.
        bench.Loop.Advance(3.8); // 8.4 s after the press
        Assert.True(bench.Door.IsAlive);
        Assert.Equal(0, bench.Advances);
        bench.Loop.Advance(0.2);
        Assert.False(bench.Door.IsAlive);
        bench.Loop.Advance(0.5);
        Assert.Equal(1, bench.Advances);
        // These zones leave the wiping sound alone, although the bench gives them an AudioSource.
        Assert.Equal(0, bench.WipeSound!.PlayCount);
    }

    /// <summary>
    /// A null result means that content cannot set a field of that name on the type. With _timer at
    /// 1.5 the zone goes after 1.5 + 5 = 6.5 s, checked at 6.4 s and 6.6 s, so the 5 s wait does
    /// not change with it.
    /// </summary>
    [Fact]
    public void Only_the_first_surface_zone_lets_content_set_its_time()
    {
        var timer = AuthoredFields.Find(typeof(DestroyCube3), "_timer");
        Assert.NotNull(timer);
        foreach (var fixedTime in new[] { typeof(DestroyCube5), typeof(DestroyLastCube), typeof(WashingGlovesScenario1), typeof(DestroyCube2) })
            Assert.Null(AuthoredFields.Find(fixedTime, "_timer"));

        var bench = WipingBench.Of(typeof(DestroyCube3));
        timer.SetValue(bench.Detector, 1.5f);
        bench.Cloth.Press();
        bench.Loop.Advance(6.4);
        Assert.True(bench.Door.IsAlive);
        bench.Loop.Advance(0.2);
        Assert.False(bench.Door.IsAlive);
    }

    /// <summary>
    /// Two contacts of 2.9 s add up to 5.8 s, far over the 3 s needed, and the door still stands,
    /// so time from an interrupted contact is not carried over.
    /// </summary>
    [Fact]
    public void Lifting_the_cloth_before_the_time_is_up_starts_the_count_again()
    {
        var bench = WipingBench.Of(typeof(DestroyLastCube));

        bench.Cloth.Press();
        bench.Loop.Advance(2.9);
        bench.Cloth.Lift();
        bench.Loop.Advance(0.3);
        Assert.Equal(1, bench.LogCount("Cloth OUT"));
        bench.Cloth.Press();
        bench.Loop.Advance(2.9);
        Assert.True(bench.Door.IsAlive);
        Assert.Equal(2, bench.LogCount("Cloth INNN"));
        bench.Loop.Advance(0.2);
        Assert.False(bench.Door.IsAlive);
    }

    [Fact]
    public void The_contact_lines_of_a_wipe_are_debug_lines()
    {
        var bench = WipingBench.Of(typeof(DestroyCube3));

        bench.Cloth.Press();
        bench.Loop.Advance(2);
        bench.Cloth.Lift();
        bench.Loop.Advance(0.5);

        var contact = bench.Loop.Log.Entries.Where(e => e.Text is "Cloth INNN" or "Cloth STAYYY" or "Cloth OUT").ToList();
        Assert.True(contact.Count > 150, $"{contact.Count} contact lines");
        // Stay reports are filtered out, leaving one beginning and one end in that order, so the
        // contact did not flicker during the wipe.
        Assert.Equal(new[] { "Cloth INNN", "Cloth OUT" }, contact.Where(e => e.Text != "Cloth STAYYY").Select(e => e.Text));
        Assert.All(contact, e => Assert.Equal(LogLevel.Debug, e.Level));
        Assert.DoesNotContain(bench.Loop.Log.Entries, e => e.Level == LogLevel.Info);
    }

    /// <summary>
    /// DestroyCube2 needs 7 s. The cloth has been on the zone for about 9 s when the door is
    /// checked, so the hand's exit must have stopped the count without the remaining cloth starting
    /// it again.
    /// </summary>
    [Fact]
    public void A_hand_leaving_the_counted_zone_stops_the_count_while_the_cloth_stays()
    {
        var bench = WipingBench.Of(typeof(DestroyCube2));

        bench.Cloth.Press();
        bench.Hand.Press();
        bench.Loop.Advance(3);
        Assert.Equal(1, bench.LogCount("Cube IN"));
        bench.Hand.Lift();
        bench.Loop.Advance(6);
        Assert.Equal(1, bench.LogCount("Cube OUT"));
        Assert.True(bench.Door.IsAlive);

        // Only a new beginning of a cloth contact counts again, from 0.
        bench.Cloth.Lift();
        bench.Loop.Advance(0.3);
        bench.Cloth.Press();
        bench.Loop.Advance(6.8);
        Assert.True(bench.Door.IsAlive);
        bench.Loop.Advance(0.3);
        Assert.False(bench.Door.IsAlive);
    }

    /// <summary>
    /// Creates the nodes that chained zones act on. DestroyCube4 gets a next zone that is inactive,
    /// so its activation can be seen. For a NextZoneWipe the node is made active and its sphere
    /// collider stays disabled, so that collider is what the zone has to switch.
    /// </summary>
    private static void NextAndFirstZone(Component detector, SceneBuilder s)
    {
        s.Node("NextZone").With<SphereCollider>(c => { c.isTrigger = true; c.enabled = false; }).Node.SetActive(false);
        s.Node("FirstZone");
        if (detector is DestroyCube4 chained)
        {
            chained.LastCollider = s.Roots.Single(r => r.Name == "NextZone");
            chained.FirstCollider = s.Roots.Single(r => r.Name == "FirstZone");
        }
        else if (detector is NextZoneWipe glove)
        {
            glove.LastCollider = s.Roots.Single(r => r.Name == "NextZone");
            glove.LastCollider.SetActive(true);
        }
    }

    /// <summary>
    /// The switch happens between 2.6 s and 2.8 s of contact, and the zone itself stays.
    /// </summary>
    [Fact]
    public void A_chained_door_zone_switches_the_next_zone_on_and_the_first_off_on_every_later_report()
    {
        var bench = WipingBench.Of(typeof(DestroyCube4), extra: NextAndFirstZone);
        var next = bench.Loop.Node("NextZone");
        var first = bench.Loop.Node("FirstZone");

        bench.Cloth.Press();
        bench.Loop.Advance(2.6);
        Assert.False(next.ActiveSelf);
        Assert.True(first.ActiveSelf);
        bench.Loop.Advance(0.2);
        Assert.True(next.ActiveSelf);
        Assert.False(first.ActiveSelf);
        Assert.True(bench.Zone.IsAlive);

        // The first zone is turned on by hand while the cloth still touches. It goes off again
        // within two frames, so the switching repeats with later reports and is not done just
        // once.
        first.SetActive(true);
        bench.Loop.Frames(2);
        Assert.False(first.ActiveSelf);
        Assert.Equal(0, bench.Advances);

        // A contact that began before the cloth was one does not count, and switches the next zone off.
        bench.Cloth.Lift();
        bench.Loop.Advance(0.3);
        // The tag changes while the cloth is in the air, so the new contact begins with a tag that
        // the zone ignores. Restoring "Cloth" in mid-contact brings stay reports without a counted
        // beginning, and these turn the next zone off.
        bench.Cloth.Node.Tag = "ClothCollider";
        bench.Cloth.Press();
        bench.Loop.Advance(0.3);
        Assert.True(next.ActiveSelf);
        bench.Cloth.Node.Tag = "Cloth";
        bench.Loop.Frames(2);
        Assert.False(next.ActiveSelf);
    }

    /// <summary>
    /// Holding for 2 s, checked at 1.9 s and 2.1 s, enables the collider and does nothing else: the
    /// zone stays and the narration does not move.
    /// </summary>
    [Theory]
    [InlineData(typeof(WashingGlovesScenario1))]
    [InlineData(typeof(WashingGlovesScenario2))]
    public void A_glove_zone_held_for_2_s_enables_the_next_zones_sphere(Type member)
    {
        var bench = WipingBench.Of(member, trigger: true, extra: NextAndFirstZone);
        var sphere = bench.Loop.Get<SphereCollider>("NextZone");

        bench.Cloth.Press();
        bench.Loop.Advance(1.9);
        Assert.False(sphere.enabled);
        Assert.True(bench.WipeSound!.isPlaying);
        bench.Loop.Advance(0.2);
        Assert.True(sphere.enabled);
        Assert.True(sphere.Node.ActiveSelf);
        Assert.True(bench.Zone.IsAlive);
        Assert.Equal(0, bench.Advances);
    }

    /// <summary>A last glove zone removes the door that holds it.</summary>
    private static void DestroysDoor(Component detector, SceneBuilder s)
    {
        // Single throws unless exactly one root is called "Door", so this helper needs a parented
        // bench. For detectors other than the two glove types it changes nothing.
        var door = s.Roots.Single(r => r.Name == "Door");
        if (detector is WashingGlovesScenario11 last) last.Collider1 = door;
        if (detector is WashingGlovesScenario12 other) other.Collider1 = door;
    }

    [Theory]
    [InlineData(typeof(WashingGlovesScenario11))]
    [InlineData(typeof(WashingGlovesScenario12))]
    public void The_last_glove_zone_held_for_2_s_destroys_its_object_and_ends_the_step(Type member)
    {
        var bench = WipingBench.Of(member, trigger: true, extra: DestroysDoor);

        bench.Cloth.Press();
        bench.Loop.Advance(1.9);
        Assert.True(bench.Door.IsAlive);
        bench.Loop.Advance(0.2);
        Assert.False(bench.Door.IsAlive);
        // One second covers the half second the sequencer takes to act on a request.
        bench.Loop.Advance(1);
        Assert.Equal(1, bench.Advances);
    }

    /// <summary>
    /// A frame at 30 per second spans several physics steps, so more contact reports can reach the
    /// zone in the frame in which it finishes. None of them may request another advance. The 9 s
    /// covers the longest time here, 7 s, and the sequencer's delay.
    /// </summary>
    [Theory]
    [InlineData(typeof(DestroyLastCube), false)]
    [InlineData(typeof(DestroyCube2), false)]
    [InlineData(typeof(WashingGlovesScenario11), true)]
    public void A_zone_that_removes_itself_ends_the_step_once_when_several_physics_steps_share_a_frame(Type member, bool trigger)
    {
        var bench = WipingBench.Of(member, trigger, frameTime: 1f / 30, extra: DestroysDoor);

        bench.Cloth.Press();
        bench.Loop.Advance(9);
        Assert.False(bench.Door.IsAlive);
        Assert.Equal(1, bench.Advances);
    }

    /// <summary>
    /// The trigger flag is the reverse of what each type needs: the cube gets a trigger volume and
    /// the glove zone a solid one. Four seconds exceed both limits, 3 s and 2 s, yet not even the
    /// beginning of a contact is logged.
    /// </summary>
    [Theory]
    [InlineData(typeof(DestroyLastCube), true)]
    [InlineData(typeof(WashingGlovesScenario11), false)]
    public void A_zone_counts_only_its_own_kind_of_contact(Type member, bool trigger)
    {
        var bench = WipingBench.Of(member, trigger, extra: DestroysDoor);

        bench.Cloth.Press();
        bench.Loop.Advance(4);
        Assert.True(bench.Door.IsAlive);
        Assert.Equal(0, bench.LogCount("Cloth INNN"));
    }

    [Fact]
    public void A_cloth_counts_for_wiping_only_after_touching_the_pick_up_point()
    {
        var pickUp = new Vector3(2, 1, 0);
        var bench = WipingBench.Of(typeof(DestroyLastCube), clothTag: "ClothCollider",
            extra: (_, s) => s.Node("PickUp").At(pickUp).With<BoxCollider>(b => b.size = new Vector3(0.5f, 0.5f, 0.1f)).With<Colliders>());

        bench.Cloth.Press();
        bench.Loop.Advance(4);
        Assert.True(bench.Door.IsAlive);
        Assert.Equal(0, bench.LogCount("Cloth INNN"));

        // The box is 0.1 deep, so its front face lies 0.05 in front of its centre. PressOn adds
        // 0.01, which gives the same 0.06 that Press uses on the zone.
        bench.Cloth.PressOn(pickUp + new Vector3(0, 0, 0.05f));
        bench.Loop.Advance(0.5);
        Assert.Equal(1, bench.LogCount("Collision Entered"));
        Assert.Equal("Cloth", bench.Cloth.Node.Tag);
        bench.Loop.Advance(0.3);
        // Touching the pick-up point ends a step by itself, before the zone has been wiped.
        Assert.Equal(1, bench.Advances);

        bench.Cloth.Press();
        bench.Loop.Advance(3.5);
        Assert.False(bench.Door.IsAlive);
        Assert.Equal(1, bench.LogCount("Collision Entered"));
    }

    /// <summary>
    /// Passing no extra leaves the objects that DestroyCube4 and the glove zones refer to unset, on
    /// top of the missing sound and narration. Eight seconds outlast the longest limit, 7 s, so
    /// each zone reaches its completion code.
    /// </summary>
    [Fact]
    public void Missing_sound_sequencer_and_chained_objects_are_skipped()
    {
        foreach (var (member, trigger) in new[] { (typeof(DestroyLastCube), false), (typeof(DestroyCube4), false), (typeof(WashingGlovesScenario1), true), (typeof(WashingGlovesScenario11), true), (typeof(DestroyCube2), false) })
        {
            var bench = WipingBench.Of(member, trigger, withSound: false, withNarration: false);
            bench.Cloth.Press();
            bench.Loop.Advance(8);
            bench.Cloth.Lift();
            bench.Loop.Advance(1);
            Assert.True(!bench.Loop.Log.Errors.Any(), $"{member.Name}: {bench.Loop.Log}");
            // DestroyCube2 logs "Cube IN" where the others log "Cloth INNN". The sum must be 1,
            // which proves that the contact was counted and the run without errors was not an idle
            // one.
            Assert.True(bench.LogCount("Cloth INNN") + bench.LogCount("Cube IN") == 1, member.Name);
        }
    }
}
