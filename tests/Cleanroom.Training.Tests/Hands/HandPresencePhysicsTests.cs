/*
 * Tests a physics hand that chases its controller by velocity, stops at solid objects and shows a
 * ghost while the two are apart. Bench builds the controller, the hand and an optional wall, then
 * links them through target and nonPhysicalHand. Tests move or turn the controller node, run the
 * loop so that physics can act, and compare the hand's pose, the ghost renderer or the angular
 * velocity. The remaining tests cover the turn rate calculation on its own and the delayed return
 * of the hand's colliders.
 */
using System.Numerics;
using Cleanroom.Hands;
using Cleanroom.Platform;
using Cleanroom.Platform.Geometry;
using Cleanroom.Platform.Physics;
using Cleanroom.Platform.Rendering;

namespace Cleanroom.Training.Tests.Hands;

public class HandPresencePhysicsTests
{
    /// <summary>A controller, a physics hand with a palm and a finger collider following it, its ghost under the controller, and a wall at x = 0.5.</summary>
    private sealed class Bench
    {
        public readonly HeadlessLoop Loop = new();
        public readonly SceneNode Controller;
        public readonly SceneNode Hand;
        public readonly HandPresencePhysics Physics;
        public readonly MeshRenderer Ghost;

        /// <summary>
        /// The wall is 0.2 thick around x = 0.6, so its near face is at 0.5. Tests about turning,
        /// distance or colliders leave it out to keep contacts from disturbing the hand.
        /// </summary>
        public Bench(bool wall = true)
        {
            Loop.Build(s =>
            {
                s.Node("Controller").At(0, 1, 0).Child("Ghost", g => g.With<MeshFilter>(m => m.primitive = PrimitiveType.Box).With<MeshRenderer>());
                s.Node("PhysicsHand").At(0, 1, 0)
                    .With<Rigidbody>(r => { r.useGravity = false; r.collisionDetectionMode = CollisionDetectionMode.Continuous; })
                    .With<BoxCollider>(b => b.size = new Vector3(0.08f, 0.03f, 0.1f))
                    .With<HandPresencePhysics>()
                    .Child("Finger", f => f.At(0, 0, -0.07f).With<SphereCollider>(c => c.radius = 0.01f))
                    .Child("Spare", f => f.Inactive().With<SphereCollider>(c => c.radius = 0.01f));
                if (wall) s.Node("Wall").At(0.6f, 1, 0).With<BoxCollider>(b => b.size = new Vector3(0.2f, 2, 2));
            });
            Controller = Loop.Node("Controller");
            Hand = Loop.Node("PhysicsHand");
            Physics = Loop.Get<HandPresencePhysics>("PhysicsHand");
            Ghost = Loop.Get<MeshRenderer>("Ghost");
            // Both links are set after the build, when the nodes exist. A test may clear target
            // again to stop the hand from following.
            Physics.target = Controller;
            Physics.nonPhysicalHand = Ghost;
        }
    }

    [Fact]
    public void The_hand_follows_its_controller_and_stops_at_a_wall_with_its_ghost_shown_until_they_meet_again()
    {
        var bench = new Bench();
        bench.Controller.Position = new Vector3(0.2f, 1.1f, -0.1f);
        bench.Loop.Advance(0.1);
        Assert.True(Vector3.Distance(bench.Hand.Position, bench.Controller.Position) < 0.005f, $"hand at {bench.Hand.Position}");
        Assert.False(bench.Ghost.enabled);

        // The controller goes into the wall at a brisk hand's pace; the hand stays on this side of it.
        for (var x = 0.2f; x < 0.6f; x += 0.02f)
        {
            // Moves 2 cm a frame, so the controller enters the wall gradually and ends near x =
            // 0.6, where the hand can't follow.
            bench.Controller.Position = new Vector3(x, 1.1f, -0.1f);
            bench.Loop.Frame();
        }
        bench.Loop.Advance(0.3);
        // The palm box is 0.08 wide, so its centre should rest about 0.04 before the face, near x
        // = 0.46. The controller is then more than 0.05 away, which turns the ghost on.
        Assert.InRange(bench.Hand.Position.X, 0.4f, 0.5f);
        Assert.True(bench.Ghost.enabled);

        bench.Controller.Position = new Vector3(0.1f, 1.1f, -0.1f);
        bench.Loop.Advance(0.1);
        Assert.True(Vector3.Distance(bench.Hand.Position, bench.Controller.Position) < 0.005f, $"hand at {bench.Hand.Position}");
        Assert.False(bench.Ghost.enabled);
    }

    /// <summary>
    /// The two distances sit on either side of the limit: exactly 0.05 still hides the ghost, and
    /// 0.2 mm more shows it.
    /// </summary>
    [Theory]
    [InlineData(0.05f, false)]
    [InlineData(0.0502f, true)]
    public void The_ghost_shows_only_beyond_its_distance(float distance, bool shown)
    {
        var bench = new Bench(wall: false);
        bench.Loop.Frame();
        // Without a target the hand stays put while the controller is placed at the measured
        // offset.
        bench.Physics.target = null;
        bench.Loop.Frame();
        // Hold the hand still and put the controller at the distance.
        bench.Controller.Position = bench.Hand.Position + new Vector3(distance, 0, 0);
        bench.Physics.target = bench.Controller;
        // A frame of zero length runs the distance check without giving physics time to pull the
        // hand towards the controller, which would shrink the gap under test.
        bench.Loop.Engine.RunFrame(0);
        Assert.Equal(shown, bench.Ghost.enabled);
    }

    /// <summary>
    /// The cases pair a target yaw with the shorter turn from zero: 350 is reached by -10 and 190
    /// by -170, while 90 is already the short way.
    /// </summary>
    [Theory]
    [InlineData(350f, -10f)]
    [InlineData(190f, -170f)]
    [InlineData(90f, 90f)]
    public void The_hand_turns_the_short_way_to_its_controller(float targetYaw, float turnDegrees)
    {
        var bench = new Bench(wall: false);
        bench.Controller.Rotation = MathUtil.FromEulerDegrees(0, targetYaw, 0);
        bench.Loop.Frame();
        var rb = bench.Hand.GetComponent<Rigidbody>()!;
        // The expected rate covers the whole turn in one fixed step. For -10 degrees and a step
        // of, say, 0.02 s that is -0.1745 / 0.02, about -8.7 radians per second; going the long
        // way would give a large positive rate instead.
        Assert.Equal(turnDegrees * MathF.PI / 180 / bench.Loop.Engine.Time.FixedDeltaTime, rb.angularVelocity.Y, 0.5f);
        bench.Loop.Advance(0.1);
        Assert.True(MathUtil.Angle(bench.Hand.Rotation, bench.Controller.Rotation) < 0.5f);
    }

    [Fact]
    public void No_turn_or_the_same_turn_written_negated_gives_no_rate_and_no_NaN()
    {
        var q = MathUtil.FromEulerDegrees(20, 40, 60);
        Assert.Equal(Vector3.Zero, HandPresencePhysics.TurnRate(q, q));
        // A quaternion and its negation describe the same rotation, so the turn between them is
        // zero. Such a turn has no axis, and normalising one of zero length would give NaN.
        Assert.Equal(Vector3.Zero, HandPresencePhysics.TurnRate(q, Quaternion.Negate(q)));
        Assert.Equal(Vector3.Zero, HandPresencePhysics.TurnRate(Quaternion.Identity, Quaternion.Identity));

        var bench = new Bench(wall: false);
        // The same rule in the running loop: hand and controller start aligned, and a NaN rate
        // would spread into the body's rotation.
        bench.Loop.Advance(0.2);
        Assert.Equal(Vector3.Zero, bench.Hand.GetComponent<Rigidbody>()!.angularVelocity);
        Assert.True(float.IsFinite(bench.Hand.Rotation.W));
    }

    [Fact]
    public void The_hand_colliders_switch_off_and_come_back_after_the_delay()
    {
        var bench = new Bench(wall: false);
        bench.Loop.Frame();
        // The colliders of the hand and its active children, not the inactive spare.
        Assert.Equal(["PhysicsHand", "Finger"], bench.Physics.HandColliders.Select(c => c.Node.Name));

        bench.Physics.DisableHandCollider();
        Assert.All(bench.Physics.HandColliders, c => Assert.False(c.enabled));
        // The delay is 0.5 s, checked at 0.45 s and 0.55 s, so the colliders must stay off until
        // it has passed and then all come back.
        bench.Physics.EnableHandColliderDelay(0.5f);
        bench.Loop.Advance(0.45);
        Assert.All(bench.Physics.HandColliders, c => Assert.False(c.enabled));
        bench.Loop.Advance(0.1);
        Assert.All(bench.Physics.HandColliders, c => Assert.True(c.enabled));
    }
}
