/*
 * Checks how Rigidbody components move their nodes: falling and resting, frozen axes, kinematic
 * driving, interpolation, forces and changes made while running. Each test builds a scene,
 * advances the loop and compares positions or velocities with values worked out from g = 9.81 and
 * the set masses and speeds. Two helper components, HandFollower and the nested Pusher, act in
 * FixedUpdate because their effect has to be renewed at every physics step. The last test also
 * adds nodes to the running scene by hand.
 */
using System.Numerics;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Platform.Tests.Physics;

public class RigidbodyTests
{
    /// <summary>
    /// Centred at -0.5 and 1 m thick, so its top is at y = 0 and a resting body's height equals the
    /// distance from its centre to its underside.
    /// </summary>
    private static void Floor(SceneBuilder s) =>
        s.Node("Floor").At(0, -0.5f, 0).With<BoxCollider>(b => b.size = new Vector3(20, 1, 20));

    [Fact]
    public void A_dropped_box_comes_to_rest_on_the_floor_and_its_node_follows()
    {
        var loop = new HeadlessLoop();
        loop.Build(s =>
        {
            Floor(s);
            s.Node("Box").At(0.3f, 2, -0.2f).Rotated(new Vector3(10, 20, 5)).With<Rigidbody>().With<BoxCollider>(b => b.size = new Vector3(0.5f, 0.5f, 0.5f));
        });
        var box = loop.Node("Box");
        loop.Advance(0.3);
        // After 0.3 s the box has fallen about 0.44 m; the wide range only shows that the node
        // already follows in mid-air.
        Assert.InRange(box.Position.Y, 0.3f, 1.99f);
        loop.Advance(4);
        var rb = loop.Get<Rigidbody>("Box");
        // Half of the 0.5 m edge is 0.25; the small margin allows for the solver letting the box
        // sink in slightly.
        Assert.InRange(box.Position.Y, 0.22f, 0.26f);
        Assert.True(rb.velocity.Length() < 0.05f);
        // Resting on a face: its up axis is one of the box's axes.
        var up = new[] { box.Up, box.Right, box.Forward }.Max(a => MathF.Abs(a.Y));
        Assert.True(up > 0.99f, $"not flat: {up}");
    }

    /// <summary>
    /// Each row says whether height and rotation must stay. Gravity and the set velocities act
    /// against the constraints, so an axis that is not frozen moves clearly: the box falls about
    /// 4.9 m and turns by 2 radians in the second simulated.
    /// </summary>
    [Theory]
    [InlineData(RigidbodyConstraints.FreezeAll, true, true)]
    [InlineData(RigidbodyConstraints.FreezePosition, true, false)]
    [InlineData(RigidbodyConstraints.FreezePositionY, true, false)]
    [InlineData(RigidbodyConstraints.FreezeRotation, false, true)]
    public void Frozen_axes_do_not_move(RigidbodyConstraints constraints, bool heightKept, bool turnKept)
    {
        var loop = new HeadlessLoop();
        loop.Build(s => s.Node("Box").At(0, 3, 0).With<Rigidbody>(r =>
        {
            r.constraints = constraints;
            r.velocity = new Vector3(1, 0, 0);
            r.angularVelocity = new Vector3(0, 2, 0);
        }).With<BoxCollider>());
        var box = loop.Node("Box");
        loop.Advance(1);
        Assert.Equal(heightKept, MathF.Abs(box.Position.Y - 3) < 1e-3f);
        Assert.Equal(turnKept, Quaternion.Dot(box.Rotation, Quaternion.Identity) > 0.9999f);
        // FreezePosition combines several bits, so the test asks for all of them; a plain non-zero
        // test would also let FreezePositionY in, which is free to move along X. The comparison is
        // exact, as a frozen body may not drift at all.
        if ((constraints & RigidbodyConstraints.FreezePosition) == RigidbodyConstraints.FreezePosition) Assert.Equal(Vector3.Zero, box.Position - new Vector3(0, 3, 0));
        // At 1 m/s for 1 s the box should have moved about 1 m along its free X axis.
        if (constraints == RigidbodyConstraints.FreezePositionY) Assert.True(box.Position.X > 0.9f);
    }

    [Fact]
    public void A_kinematic_hand_driven_by_velocity_every_step_reaches_its_moving_target()
    {
        var loop = new HeadlessLoop();
        loop.Build(s =>
        {
            s.Node("Target").At(0.5f, 1.2f, -0.3f).Rotated(new Vector3(0, 90, 30));
            s.Node("Hand").At(0, 1, 0).With<Rigidbody>(r => { r.isKinematic = true; r.useGravity = false; })
                .With<SphereCollider>(c => c.radius = 0.05f).With<HandFollower>();
        });
        var target = loop.Node("Target");
        var hand = loop.Node("Hand");
        // HandFollower does nothing while its target is null, so it is assigned before the first
        // Advance. From then on each step sets the velocity to the remaining gap divided by the
        // step time, which closes the gap in one step.
        loop.Get<HandFollower>("Hand").target = target;
        loop.Advance(0.2);
        Assert.True(Vector3.Distance(hand.Position, target.Position) < 1e-3f, $"hand at {hand.Position}");
        Assert.True(MathUtil.Angle(hand.Rotation, target.Rotation) < 0.5f);

        // The target keeps moving; the hand keeps up within a step.
        target.Position = new Vector3(-0.4f, 1.5f, 0.2f);
        // A tenth of a second holds several steps, though one is enough to cover the new gap.
        loop.Advance(0.1);
        Assert.True(Vector3.Distance(hand.Position, target.Position) < 1e-3f, $"hand at {hand.Position}");
    }

    [Fact]
    public void A_kinematic_body_moved_with_MovePosition_pushes_a_dynamic_one()
    {
        var loop = new HeadlessLoop();
        loop.Build(s =>
        {
            Floor(s);
            s.Node("Pusher").At(-1, 0.25f, 0).With<Rigidbody>(r => r.isKinematic = true).With<BoxCollider>(b => b.size = new Vector3(0.5f, 0.5f, 0.5f));
            s.Node("Crate").At(0, 0.25f, 0).With<Rigidbody>().With<BoxCollider>(b => b.size = new Vector3(0.5f, 0.5f, 0.5f));
        });
        var pusher = loop.Get<Rigidbody>("Pusher");
        var crate = loop.Node("Crate");
        // The pusher gains 0.02 m per frame. Both boxes are 0.5 m wide, so they meet when it
        // reaches x = -0.5, at i = 25, and from there the crate is shoved ahead.
        for (var i = 0; i < 90; i++)
        {
            pusher.MovePosition(new Vector3(-1 + i * 0.02f, 0.25f, 0));
            loop.Frame();
        }
        // The last pass has i = 89, which gives x = 0.78. The body must land on the requested
        // position, undisturbed by the crate it pushes.
        Assert.Equal(-1 + 89 * 0.02f, loop.Node("Pusher").Position.X, 3);
        Assert.True(crate.Position.X > 0.7f, $"crate at {crate.Position}");
        // A kinematic body keeps no velocity of its own after the move.
        Assert.Equal(Vector3.Zero, pusher.velocity);
    }

    [Fact]
    public void A_respawned_interpolating_body_keeps_its_new_pose()
    {
        // With 90 steps a second, a 1/60 s frame covers one and a half steps, so frames often fall
        // between two steps and the interpolated pose matters.
        var loop = new HeadlessLoop(frameTime: 1f / 60);
        loop.Build(s =>
        {
            Floor(s);
            s.Node("Vial").At(3, 1, 0).With<Rigidbody>(r => r.interpolation = RigidbodyInterpolation.Interpolate)
                .With<SphereCollider>(c => c.radius = 0.1f);
        });
        var vial = loop.Node("Vial");
        var rb = loop.Get<Rigidbody>("Vial");
        loop.Advance(0.25);
        // The vial has fallen about 0.3 m, so the body has old poses at x = 3 that interpolation
        // could blend in.
        Assert.InRange(vial.Position.Y, 0.5f, 0.95f);

        // What a respawn does: interpolation off, motion cleared, pose set, interpolation on.
        rb.interpolation = RigidbodyInterpolation.None;
        rb.velocity = Vector3.Zero;
        rb.angularVelocity = Vector3.Zero;
        vial.Position = new Vector3(-2, 1, 0);
        vial.Rotation = Quaternion.Identity;
        rb.interpolation = RigidbodyInterpolation.Interpolate;

        loop.Frame();
        // One frame of falling is only a few millimetres. Any share of the old pose would pull x
        // from -2 towards 3 and break the 0.02 limit.
        Assert.True(Vector3.Distance(vial.Position, new Vector3(-2, 1, 0)) < 0.02f, $"vial at {vial.Position}");
        loop.Advance(2);
        Assert.InRange(vial.Position.X, -2.05f, -1.95f);
        // The sphere's radius is 0.1, so that is where its centre rests; x must still be that of
        // the respawn.
        Assert.InRange(vial.Position.Y, 0.08f, 0.11f);
    }

    [Fact]
    public void An_interpolating_body_moves_smoothly_between_steps()
    {
        // Frames four times as fast as the physics steps.
        var loop = new HeadlessLoop(frameTime: 1f / 360);
        loop.Build(s => s.Node("Ball").With<Rigidbody>(r =>
        {
            r.useGravity = false;
            r.interpolation = RigidbodyInterpolation.Interpolate;
            r.velocity = new Vector3(9, 0, 0);
        }).With<SphereCollider>());
        var ball = loop.Node("Ball");
        // The 40 frames cover about ten physics steps, so the measuring starts only when
        // interpolation has earlier poses to work with.
        loop.Frames(40);
        var xs = new List<float>();
        for (var i = 0; i < 8; i++)
        {
            loop.Frame();
            xs.Add(ball.Position.X);
        }
        // Pairing each position with the next turns eight samples into seven distances, one per
        // frame.
        var steps = xs.Zip(xs.Skip(1), (a, b) => b - a).ToList();
        // 9 m/s over 1/360 s is 0.025 m per frame, every frame, not 0.1 m every fourth frame.
        Assert.All(steps, d => Assert.InRange(d, 0.02f, 0.03f));
    }

    [Fact]
    public void Fields_changed_at_run_time_take_effect_at_the_next_step()
    {
        var loop = new HeadlessLoop();
        loop.Build(s => s.Node("Item").At(0, 5, 0).With<Rigidbody>(r => { r.isKinematic = true; r.useGravity = false; }).With<BoxCollider>());
        var item = loop.Node("Item");
        loop.Advance(0.5);
        // Kinematic and without gravity, the item must hold its height, so the fall below can only
        // come from the two fields changed next.
        Assert.Equal(5, item.Position.Y, 4);

        var rb = loop.Get<Rigidbody>("Item");
        rb.isKinematic = false;
        rb.useGravity = true;
        loop.Advance(0.5);
        // Half a second of free fall is about 1.23 m, so the item should be near 3.77.
        Assert.InRange(item.Position.Y, 3.5f, 4f);
    }

    /// <summary>
    /// An impulse is divided by the mass, 4 / 2 = 2, while a velocity change ignores it and gives
    /// 4. No frame runs after AddForce, so the velocity must change within the call.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 2f)]
    [InlineData(ForceMode.VelocityChange, 4f)]
    public void Impulses_change_velocity_by_mass_or_directly(ForceMode mode, float expected)
    {
        var loop = new HeadlessLoop();
        loop.Build(s => s.Node("Ball").With<Rigidbody>(r => { r.mass = 2; r.useGravity = false; }).With<SphereCollider>());
        loop.Frame();
        var rb = loop.Get<Rigidbody>("Ball");
        rb.AddForce(new Vector3(4, 0, 0), mode);
        Assert.Equal(expected, rb.velocity.X, 3);
    }

    [Fact]
    public void A_continuous_force_accelerates_by_mass()
    {
        var loop = new HeadlessLoop();
        loop.Build(s => s.Node("Ball").With<Rigidbody>(r => { r.mass = 2; r.useGravity = false; }).With<SphereCollider>()
            .With<Pusher>(p => p.force = new Vector3(4, 0, 0)));
        loop.Advance(1);
        // A force of 4 on a mass of 2 accelerates by 2 m/s², which gives 2 m/s after one second.
        // It is compared to one decimal only, as the sum is built up step by step.
        Assert.Equal(2f, loop.Get<Rigidbody>("Ball").velocity.X, 1);
    }

    [Fact]
    public void A_non_finite_velocity_is_refused_with_a_warning()
    {
        var loop = new HeadlessLoop();
        loop.Build(s => s.Node("Ball").With<Rigidbody>().With<SphereCollider>());
        loop.Frame();
        var rb = loop.Get<Rigidbody>("Ball");
        rb.velocity = new Vector3(float.NaN, 0, 0);
        // The refused value leaves a finite velocity in place, so NaN cannot spread into the
        // simulation.
        Assert.True(float.IsFinite(rb.velocity.X));
        Assert.True(loop.Log.Contains("Rigidbody on /Ball: velocity <NaN, 0, 0> is not finite; ignored"), loop.Log.ToString());
    }

    /// <summary>Applies a force every physics step.</summary>
    public sealed class Pusher : Component
    {
        public Vector3 force;

        /// <summary>
        /// AddForce without a mode acts for one step, so it is repeated here to keep the push
        /// continuous. The node must also carry a Rigidbody.
        /// </summary>
        protected override void FixedUpdate() => GetComponent<Rigidbody>()!.AddForce(force);
    }

    [Fact]
    public void Bodies_and_ledges_made_after_others_were_destroyed_start_as_new_ones()
    {
        var loop = new HeadlessLoop();
        loop.Build(s =>
        {
            Floor(s);
            // Spinner gets settings that would show if a later body took them over: no gravity,
            // kinematic, a frozen position, drift along X and a turn about Y.
            s.Node("Spinner").At(0, 3, 0).With<Rigidbody>(r =>
            {
                r.useGravity = false;
                r.isKinematic = true;
                r.constraints = RigidbodyConstraints.FreezePosition;
                r.velocity = new Vector3(2, 0, 0);
                r.angularVelocity = new Vector3(0, 3, 0);
            }).With<BoxCollider>();
            s.Node("Shelf").At(5, 1, 0).With<BoxCollider>(b => b.size = new Vector3(1, 0.1f, 1));
        });
        loop.Advance(0.5);
        loop.Engine.Destroy(loop.Node("Spinner"));
        loop.Engine.Destroy(loop.Node("Shelf"));
        // Lets the destruction take effect before the new nodes are made.
        loop.Advance(0.1);

        var box = new SceneNode("Box") { LocalPosition = new Vector3(0, 3, 0) };
        box.AddComponent<Rigidbody>();
        box.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
        var ledge = new SceneNode("Ledge") { LocalPosition = new Vector3(-5, 1, 0) };
        ledge.AddComponent<BoxCollider>().size = new Vector3(1, 0.1f, 1);
        var parcel = new SceneNode("Parcel") { LocalPosition = new Vector3(-5, 1.5f, 0) };
        parcel.AddComponent<Rigidbody>();
        parcel.AddComponent<BoxCollider>().size = new Vector3(0.3f, 0.3f, 0.3f);
        // The nodes join the scene only once their components and sizes are set, so they enter the
        // simulation complete.
        foreach (var n in new[] { box, ledge, parcel }) loop.Engine.ActiveScene.Add(n);

        // Free, pulled down, without the destroyed body's drift or turn.
        loop.Advance(0.4);
        // In 0.4 s the box falls about 0.78 m to 2.22. Leftover freezing would hold it at 3, a
        // leftover drift of 2 m/s would carry it 0.8 m sideways, and a leftover turn of 3 rad/s
        // would rotate it by 1.2 radians.
        Assert.InRange(box.Position.Y, 2.0f, 2.5f);
        Assert.True(MathF.Abs(box.Position.X) < 1e-3f, $"drifted to {box.Position.X}");
        Assert.True(Quaternion.Dot(box.Rotation, Quaternion.Identity) > 0.9999f);
        loop.Advance(3);
        Assert.InRange(box.Position.Y, 0.22f, 0.26f);
        // The ledge stands where it was put and holds what falls on it.
        Assert.Equal(new Vector3(-5, 1, 0), ledge.Position);
        // The ledge's top is at 1 + 0.05 and half the parcel is 0.15, so the parcel rests at 1.2.
        Assert.InRange(parcel.Position.Y, 1.17f, 1.23f);
    }
}
