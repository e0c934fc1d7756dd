/*
 * Tests for the spray detectors, the impact launchers and the bottle. Each test takes a
 * SprayBench, fires particles or impact colliders at the target, advances the loop and checks the
 * narration index, the log or the surviving nodes. The detectors react once until EnableFalse arms
 * them again, so several tests fire a second time after that call. The last test replaces spraying
 * with a held hologram pressed against the target.
 */
using System.Numerics;
using Cleanroom.Interactions;
using Cleanroom.Platform;
using Cleanroom.Platform.Physics;
using Cleanroom.Platform.UI;

namespace Cleanroom.Training.Tests.Interactions;

public class SprayTests
{
    [Theory]
    [InlineData(typeof(ClothSprayDetect))]
    [InlineData(typeof(ClothSprayDetectScenario2))]
    [InlineData(typeof(SprayDetectGlasses))]
    public void A_spray_of_particles_moves_the_narration_on_once_per_arming(Type detector)
    {
        var bench = SprayBench.Of(detector);

        // One burst sends about 30 particles, so a single log entry and a single advance show that
        // later hits are ignored.
        bench.Particles.Play();
        bench.Loop.Advance(1.5);

        Assert.True(bench.Particles.particleCount == 0 || bench.Particles.Particles.ToArray().Any(p => p.stopped));
        // LogCount compares whole texts, so these must match the detectors' messages letter for
        // letter.
        var text = detector == typeof(SprayDetectGlasses) ? "Spray detectd, enable Hologram" : "Spray detected!!!";
        Assert.Equal(1, bench.LogCount(text));
        Assert.Equal(1, bench.Advances);

        new EventList().Add(bench.Target.GetComponent(detector)!, "EnableFalse").Invoke();
        bench.Particles.Play();
        bench.Loop.Advance(1.5);
        Assert.Equal(2, bench.Advances);
    }

    [Fact]
    public void Particles_on_a_cloth_not_tagged_as_a_spray_target_show_Collider_out_and_move_nothing()
    {
        var bench = SprayBench.Of(typeof(ClothSprayDetect), targetTag: "Untagged", configure: d =>
        {
            // The label sits on the target's own node, from which the test reads it back below.
            var label = d.Node.AddComponent<Text>();
            ((ClothSprayDetect)d).InfoTextObject = label;
        });

        bench.Particles.Play();
        bench.Loop.Advance(1.5);

        Assert.Equal("Collider out", bench.Target.GetComponent<Text>()!.text);
        Assert.Equal(0, bench.Advances);
        Assert.Equal(0, bench.LogCount("Spray detected!!!"));
    }

    [Theory]
    [InlineData(typeof(ClothSprayDetectScenario2))]
    [InlineData(typeof(ClothSprayDetectScenario))]
    public void The_scenario_detectors_log_a_particle_miss(Type detector)
    {
        var bench = SprayBench.Of(detector, targetTag: "Untagged", withNarration: false);

        bench.Particles.Play();
        bench.Loop.Advance(1.5);

        // Several particles may miss, so the number of entries is left open.
        Assert.True(bench.LogCount("Collider out") >= 1);
    }

    [Theory]
    [InlineData(typeof(ClothSprayDetect))]
    [InlineData(typeof(SprayDetectGlassesScenario))]
    public void Two_impact_colliders_in_one_frame_advance_once_and_after_re_arming_the_next_one_advances(Type detector)
    {
        var bench = SprayBench.Of(detector, targetTag: "Untagged");

        // No frame runs between the two calls, so both copies fly together. At speed 5 they need
        // about 0.3 s to reach the target.
        bench.Impacts.Instantiate();
        bench.Impacts.Instantiate();
        bench.Loop.Advance(1);
        Assert.Equal(1, bench.Advances);

        new EventList().Add(bench.Target.GetComponent(detector)!, "EnableFalse").Invoke();
        bench.Impacts.Instantiate();
        bench.Loop.Advance(1);
        Assert.Equal(2, bench.Advances);
    }

    [Theory]
    [InlineData(false, 0.7)]
    [InlineData(true, 3.0)]
    public void Impact_colliders_fly_out_of_the_nozzle_and_go_after_their_flight(bool forCloth, double lifetime)
    {
        var bench = SprayBench.Of(typeof(ClothSprayDetect), targetTag: "Untagged");
        ImpactLauncher launcher = forCloth ? bench.ClothImpacts : bench.Impacts;

        launcher.Instantiate();
        bench.Loop.Frame();
        // The template's name starts with "Impact" too, so the last match is taken to get the new
        // copy.
        var copy = bench.Loop.Scene.Roots.Last(r => r.Name.StartsWith("Impact", StringComparison.Ordinal));
        Assert.True(copy.ActiveSelf);
        var start = copy.Position;
        bench.Loop.Advance(0.2);
        // At speed 5 the copy covers about 1 m in 0.2 s, twice what is asked for.
        Assert.True(copy.Position.Z < start.Z - 0.5f, $"the copy flies forward, at {copy.Position}");

        // Brings the flight to 0.1 s before its end, and the next step to 0.1 s after it: 0.6 and
        // 0.8 s for a lifetime of 0.7.
        bench.Loop.Advance(lifetime - 0.3);
        Assert.True(copy.IsAlive);
        bench.Loop.Advance(0.2);
        Assert.False(copy.IsAlive);
        Assert.Equal(0, bench.ImpactCopies);
    }

    [Fact]
    public void The_bottle_shows_its_spray_and_plays_its_sound_the_first_time_only()
    {
        var bench = SprayBench.Of(typeof(ClothSprayDetect), targetTag: "Untagged");
        var sound = bench.Loop.Get<Cleanroom.Platform.Audio.AudioSource>("Bottle");
        bench.Loop.Node("Nozzle").SetActive(false);

        bench.Pull();
        // The clip lasts 0.6 s, so it has ended before the second pull; the sound stays away
        // because it was played before, not because it is still playing.
        bench.Loop.Advance(1);
        bench.Pull();
        bench.Pull();

        Assert.True(bench.Loop.Node("Nozzle").ActiveSelf);
        Assert.Equal(1, sound.PlayCount);
    }

    [Theory]
    [InlineData(typeof(SprayDetectGlasses))]
    [InlineData(typeof(SprayDetectGlassesScenario))]
    public void The_wiping_hologram_meeting_the_goggles_ends_the_step_about_5_s_later_and_both_go(Type detector)
    {
        // The goggles' box is made solid, so the hologram collides with it instead of passing
        // through a trigger.
        var bench = SprayBench.Of(detector, targetTag: "Untagged", configure: d => d.Node.GetComponent<BoxCollider>()!.isTrigger = false);
        bench.Loop.Build(s => s.Node("Holo").Tagged("ClothHolo2").At(SprayBench.TargetAt + new Vector3(0, 0, 0.5f))
            .With<Rigidbody>(r => { r.useGravity = false; r.constraints = RigidbodyConstraints.FreezeRotation; })
            .With<BoxCollider>(b => b.size = new Vector3(0.1f, 0.1f, 0.1f))
            .With<HeldBody>());
        var holo = bench.Loop.Node("Holo");
        var goggles = bench.Target;

        // The two half depths add up to 0.1 m, so holding the centres 0.08 m apart keeps the
        // hologram pressed against the goggles.
        holo.GetComponent<HeldBody>()!.holdAt = SprayBench.TargetAt + new Vector3(0, 0, 0.08f);
        bench.Loop.Frames(2); // the held hologram reaches the goggles in one physics step
        var met = bench.Loop.Now;
        bench.Loop.RunUntil(() => !holo.IsAlive, 6);
        Assert.InRange(bench.Loop.Now - met, 4.4, 4.7);
        bench.Loop.RunUntil(() => !goggles.IsAlive, 1);
        Assert.InRange(bench.Loop.Now - met, 4.5, 4.8);
        // Both nodes are gone before the narration moves, so the pending advance must outlive the
        // node that carries the detector.
        Assert.Equal(0, bench.Advances);
        bench.Loop.RunUntil(() => bench.Advances == 1, 1);
        Assert.InRange(bench.Loop.Now - met, 4.8, 5.1);
        // The contact lasted for seconds, yet it may count as one step.
        bench.Loop.Advance(2);
        Assert.Equal(1, bench.Advances);
    }
}
