/*
 * Checks when trigger volumes report Enter, Stay and Exit, and which nodes hear it. A test builds
 * a small scene in a HeadlessLoop, changes something by code, lets simulated time pass and then
 * reads what the components on either side have noted. A journal entry joins the report and the
 * name of the other node, such as "TriggerEnter:Ball". Several tests share VolumeAndBall and move
 * the ball before the first frame, so that they begin from their own position and not from the
 * flight path.
 */
using System.Numerics;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Platform.Tests.Physics;

public class TriggerTests
{
    /// <summary>A trigger volume at the origin and a ball that flies through it along X, without gravity.</summary>
    private static HeadlessLoop VolumeAndBall(float speed = 3f, bool kinematic = false)
    {
        // The volume spans -0.5 to 0.5 m and the ball has a radius of 0.1 m, so they touch while
        // the ball's centre is between x = -0.6 and 0.6. Without gravity and drag the centre is at
        // -2 + speed * t: at 3 m/s it enters after about 0.47 s and leaves after about 0.87 s.
        var loop = new HeadlessLoop();
        loop.Build(s =>
        {
            s.Node("Volume").With<BoxCollider>(b => { b.isTrigger = true; b.size = new Vector3(1, 1, 1); }).With<PhysicsProbe>();
            s.Node("Ball").At(-2, 0, 0)
                .With<Rigidbody>(r => { r.useGravity = false; r.isKinematic = kinematic; r.velocity = new Vector3(speed, 0, 0); r.drag = 0; })
                .With<SphereCollider>(c => c.radius = 0.1f)
                .With<PhysicsProbe>();
        });
        return loop;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_passing_through_a_volume_enters_stays_once_per_step_and_exits(bool kinematic)
    {
        var loop = VolumeAndBall(kinematic: kinematic);
        var volume = loop.Get<PhysicsProbe>("Volume");
        var ball = loop.Get<PhysicsProbe>("Ball");
        var world = PhysicsWorld.Of(loop.Engine);

        var stepsInside = 0;
        // Attached before time runs, or the first reports would be missed. The step of the Enter
        // counts too, because no Stay comes in that step; the sum is then the number of steps with
        // contact.
        volume.OnReport = (_, what, _) => { if (what is "TriggerEnter" or "TriggerStay") stepsInside++; };
        loop.Advance(2);

        Assert.Equal(1, volume.Count("TriggerEnter:Ball"));
        Assert.Equal(1, volume.Count("TriggerExit:Ball"));
        Assert.Equal("TriggerEnter:Ball", volume.Journal[0]);
        Assert.Equal("TriggerExit:Ball", volume.Journal[^1]);
        // With the first and last entry taken off, only Stay may remain, which rules out a second
        // Enter or an early Exit in the middle of the passage.
        Assert.All(volume.Journal.Skip(1).SkipLast(1), e => Assert.Equal("TriggerStay:Ball", e));
        // The ball's centre crosses 1.2 m (volume plus ball) at 3 m/s: about 0.4 s of 1/90 s steps.
        Assert.InRange(stepsInside, 34, 38);
        // The other side hears the same, named the other way round.
        Assert.Equal(volume.Journal.Select(e => e.Replace(":Ball", ":Volume")), ball.Journal);
        // Two seconds at 90 steps a second make 180 steps.
        Assert.True(world.StepCount >= 180);
        // A trigger pushes nothing.
        Assert.Equal(3f, loop.Get<Rigidbody>("Ball").velocity.X, 3);
    }

    [Theory]
    [InlineData("disable collider")]
    [InlineData("deactivate node")]
    [InlineData("destroy node")]
    public void A_volume_that_goes_away_while_touched_reports_exit(string how)
    {
        var loop = VolumeAndBall(speed: 0);
        // With no speed and a place in the middle of the volume, the ball touches from the first
        // step and can't leave by moving, so an Exit can come only from the change made below.
        loop.Node("Ball").Position = Vector3.Zero;
        // The ball's journal is the one to read, as the volume's own probe sits on the node that
        // is switched off or destroyed in two of the cases.
        var ball = loop.Get<PhysicsProbe>("Ball");
        loop.Frames(3);
        Assert.Equal("TriggerEnter:Volume", ball.Journal[0]);

        var volumeNode = loop.Node("Volume");
        switch (how)
        {
            case "disable collider": volumeNode.GetComponent<BoxCollider>()!.enabled = false; break;
            case "deactivate node": volumeNode.SetActive(false); break;
            default: loop.Engine.Destroy(volumeNode); break;
        }
        loop.Frames(3);
        Assert.Equal(1, ball.Count("TriggerExit:Volume"));
        // The Exit must also be the last entry: a Stay in one of the three frames after the change
        // would mean that the pair lived on.
        Assert.Equal("TriggerExit:Volume", ball.Journal[^1]);
    }

    [Fact]
    public void A_volume_switched_back_on_reports_a_new_enter()
    {
        var loop = VolumeAndBall(speed: 0);
        loop.Node("Ball").Position = Vector3.Zero;
        var ball = loop.Get<PhysicsProbe>("Ball");
        var box = loop.Get<BoxCollider>("Volume");
        // The frames between the changes let the world take in each state; off and on again within
        // one frame would leave no step in which the pair is gone.
        loop.Frames(2);
        box.enabled = false;
        loop.Frames(2);
        box.enabled = true;
        loop.Frames(2);
        // Stays are left out because their number depends on how many steps run, while the order
        // of Enter and Exit does not.
        Assert.Equal(new[] { "TriggerEnter:Volume", "TriggerExit:Volume", "TriggerEnter:Volume" },
            ball.Journal.Where(e => !e.StartsWith("TriggerStay")));
    }

    [Fact]
    public void Reports_reach_the_node_of_the_rigid_body_when_the_collider_is_on_a_child()
    {
        var loop = new HeadlessLoop();
        loop.Build(s =>
        {
            s.Node("Volume").With<SphereCollider>(c => { c.isTrigger = true; c.radius = 0.5f; }).With<PhysicsProbe>();
            // The hand has a body but no collider of its own, so what it hears must come through
            // the finger. At the start the finger's centre is at y = 1.7 and its lower side at
            // 1.65, well above the volume's top at 0.5.
            s.Node("Hand").At(0, 2, 0).With<Rigidbody>(r => r.useGravity = false).With<PhysicsProbe>()
                .Child("Finger", f => f.At(0, -0.3f, 0).With<BoxCollider>(b => b.size = new Vector3(0.1f, 0.1f, 0.1f)).With<PhysicsProbe>());
        });
        var hand = loop.Get<PhysicsProbe>("Hand");
        var finger = loop.Node("Hand").FindChild("Finger")!.GetComponent<PhysicsProbe>()!;
        var volume = loop.Get<PhysicsProbe>("Volume");
        loop.Frame();
        Assert.Empty(hand.Journal);

        // Down far enough for the finger (0.3 m below the hand) to touch the ball volume.
        loop.Node("Hand").Position = new Vector3(0, 0.6f, 0);
        loop.Frames(2);
        Assert.Equal("TriggerEnter:Volume", hand.Journal[0]);
        Assert.Equal("TriggerEnter:Volume", finger.Journal[0]);
        // The volume names the node that holds the collider, Finger, and not the node of the body,
        // although both of those nodes hear the report.
        Assert.Equal("TriggerEnter:Finger", volume.Journal[0]);
        Assert.Same(loop.Get<Rigidbody>("Hand"), loop.Node("Hand").FindChild("Finger")!.GetComponent<BoxCollider>()!.attachedRigidbody);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Colliders_of_one_body_never_report_to_each_other_however_many_pairs_begin_at_once(int volumes)
    {
        // A carrier with a volume and a solid part in it, moved by code as an animator moves it, past
        // one or more volumes at once (several pairs beginning in one step are found another way).
        var loop = new HeadlessLoop();
        loop.Build(s =>
        {
            // The part sits in the centre of the carrier's own volume, so the two overlap during
            // the whole run and would report at once if colliders of the same body were paired.
            s.Node("Carrier").At(-2, 0, 0).With<Rigidbody>(r => { r.isKinematic = true; r.useGravity = false; })
                .With<BoxCollider>(b => { b.isTrigger = true; b.size = new Vector3(0.3f, 0.3f, 0.3f); }).With<PhysicsProbe>()
                .Child("Part", c => c.With<BoxCollider>(b => b.size = new Vector3(0.1f, 0.1f, 0.1f)).With<PhysicsProbe>());
            // Stations are 0.05 m apart in height. The part reaches 0.05 m and a station 0.1 m
            // from its centre, 0.15 m together, so even the third station at y = 0.1 is touched,
            // and all of them begin at the same x.
            for (var i = 0; i < volumes; i++)
                s.Node("Station" + i).At(0, 0.05f * i, 0).With<BoxCollider>(b => { b.isTrigger = true; b.size = new Vector3(0.2f, 0.2f, 0.2f); }).With<PhysicsProbe>();
        });
        var carrier = loop.Node("Carrier");
        var part = carrier.FindChild("Part")!.GetComponent<PhysicsProbe>()!;
        for (var f = 0; f < 90; f++)
        {
            // A frame moves the carrier by 4/90, about 0.044 m. Part and station overlap over 0.3
            // m of the way, so the part can't jump over a station between two frames. The last
            // position is about x = 1.96, clear of the stations, which gives the Exit time to
            // come.
            carrier.Position = new Vector3(-2 + f * (4f / 90), 0, 0);
            loop.Frame();
        }
        // Matching only the end of the entry covers Enter, Stay and Exit alike.
        Assert.DoesNotContain(loop.Get<PhysicsProbe>("Carrier").Journal, e => e.EndsWith(":Part"));
        Assert.DoesNotContain(part.Journal, e => e.EndsWith(":Carrier"));
        for (var i = 0; i < volumes; i++)
        {
            var station = loop.Get<PhysicsProbe>("Station" + i);
            Assert.Equal(1, station.Count("TriggerEnter:Part"));
            Assert.Equal(1, station.Count("TriggerExit:Part"));
            Assert.Equal(1, station.Count("TriggerEnter:Carrier"));
        }
    }

    [Fact]
    public void Two_static_colliders_never_report_even_when_one_is_moved_into_the_other()
    {
        var loop = new HeadlessLoop();
        loop.Build(s =>
        {
            // Neither node gets a Rigidbody, and that alone keeps the pair silent: after the move
            // both boxes share one centre.
            s.Node("Volume").With<BoxCollider>(b => b.isTrigger = true).With<PhysicsProbe>();
            s.Node("Wall").At(5, 0, 0).With<BoxCollider>().With<PhysicsProbe>();
        });
        loop.Frame();
        loop.Node("Wall").Position = Vector3.Zero;
        loop.Frames(5);
        Assert.Empty(loop.Get<PhysicsProbe>("Volume").Journal);
        Assert.Empty(loop.Get<PhysicsProbe>("Wall").Journal);
    }

    [Fact]
    public void A_static_volume_moved_by_code_onto_a_body_reports_enter()
    {
        var loop = VolumeAndBall(speed: 0);
        loop.Node("Ball").Position = new Vector3(5, 0, 0);
        // Long enough for the resting ball to fall asleep.
        loop.Advance(3);
        var ball = loop.Get<PhysicsProbe>("Ball");
        // The ball was moved away before the first frame, so it must not have met the volume at
        // the origin on the way.
        Assert.Empty(ball.Journal);

        loop.Node("Volume").Position = new Vector3(5, 0, 0);
        // The broad phase fattens boxes by a pseudo-random margin, so the pair may show a step later.
        Assert.True(loop.RunUntil(() => ball.Journal.Count > 0, maxSeconds: 0.1), "no report within 0.1 s");
        Assert.Equal("TriggerEnter:Volume", ball.Journal[0]);
    }

    [Fact]
    public void A_body_asleep_inside_a_volume_keeps_staying_and_does_not_exit()
    {
        var loop = new HeadlessLoop();
        loop.Build(s =>
        {
            // The floor's top is at y = 0 and the volume fills 0 to 1 above it. The box starts
            // with its underside at 0.1, drops that far and comes to rest still inside the volume.
            s.Node("Floor").At(0, -0.5f, 0).With<BoxCollider>(b => b.size = new Vector3(10, 1, 10));
            s.Node("Volume").At(0, 0.5f, 0).With<BoxCollider>(b => { b.isTrigger = true; b.size = new Vector3(2, 1, 2); }).With<PhysicsProbe>();
            s.Node("Box").At(0, 0.3f, 0).With<Rigidbody>().With<BoxCollider>(b => b.size = new Vector3(0.4f, 0.4f, 0.4f));
        });
        loop.Advance(5);
        var volume = loop.Get<PhysicsProbe>("Volume");
        Assert.True(loop.Get<Rigidbody>("Box").IsSleeping());
        Assert.Equal(0, volume.Count("TriggerExit:Box"));
        var staysBefore = volume.Count("TriggerStay:Box");
        loop.Frames(10);
        // One Stay for each of ten frames shows that a frame runs one step here and that a
        // sleeping body is still counted as touching.
        Assert.Equal(staysBefore + 10, volume.Count("TriggerStay:Box"));
    }

    [Fact]
    public void Layers_that_do_not_collide_do_not_report()
    {
        var loop = VolumeAndBall();
        // The volume is left on its default layer and the ball goes to layer 6. Both are set
        // before time runs, so the ball flies the whole way through without a pair ever being
        // reported.
        PhysicsWorld.Of(loop.Engine).Settings.IgnoreLayerCollision(0, 6);
        loop.Node("Ball").Layer = 6;
        loop.Advance(2);
        Assert.Empty(loop.Get<PhysicsProbe>("Volume").Journal);
    }

    [Fact]
    public void A_handler_that_disables_its_own_volume_gets_one_enter_and_the_exit()
    {
        var loop = VolumeAndBall(speed: 1);
        var volume = loop.Get<PhysicsProbe>("Volume");
        // The collider is switched off from inside the report, while the step's reports are being
        // handed out. At 1 m/s the ball would touch from 1.4 to 2.6 s, so without the switch there
        // would be many Stays; the exact lists below allow none, on either side.
        volume.OnReport = (p, what, _) => { if (what == "TriggerEnter") p.Node.GetComponent<BoxCollider>()!.enabled = false; };
        loop.Advance(3);
        Assert.Equal(new[] { "TriggerEnter:Ball", "TriggerExit:Ball" }, volume.Journal);
        Assert.Equal(new[] { "TriggerEnter:Volume", "TriggerExit:Volume" }, loop.Get<PhysicsProbe>("Ball").Journal);
    }

    [Fact]
    public void A_collider_whose_body_is_removed_becomes_static_and_leaves_the_volume()
    {
        var loop = VolumeAndBall(speed: 0);
        loop.Node("Ball").Position = Vector3.Zero;
        var ball = loop.Get<PhysicsProbe>("Ball");
        loop.Frames(3);
        // Only the body component is destroyed. The collider stays where it is, inside the volume,
        // but now both sides are static and such a pair ends with an Exit.
        loop.Engine.Destroy(loop.Get<Rigidbody>("Ball"));
        loop.Frames(3);
        Assert.Null(loop.Get<SphereCollider>("Ball").attachedRigidbody);
        Assert.Equal(new[] { "TriggerEnter:Volume", "TriggerExit:Volume" }, ball.Journal.Where(e => !e.StartsWith("TriggerStay")));
    }

    [Fact]
    public void A_switched_off_behaviour_still_hears_the_reports_of_its_node()
    {
        var loop = VolumeAndBall();
        var detector = loop.Node("Volume").AddComponent<WakingDetector>();
        // Nothing in this test sets enabled back to true, so the last check shows that the
        // component was switched on while time ran. One second is enough, as the ball enters after
        // about 0.47 s.
        detector.enabled = false;
        loop.Advance(1);
        Assert.Equal(1, detector.Entered);
        Assert.True(detector.enabled);
    }
}
