/*
 * Tests two ways of putting dropped objects back. RespawnManager records the poses of tagged
 * objects at start, and FloorTrigger has it restore those that reach the floor. RespawnObject
 * instead carries its own spawn pose and returns there a fixed time after touching a node with the
 * floor tag. Room builds the scene for most of the manager tests and runs one frame, which must
 * come before objects are moved or retagged because that is when the start poses are taken.
 */
using System.Numerics;
using Cleanroom.Platform;
using Cleanroom.Platform.Physics;
using Cleanroom.Player;

namespace Cleanroom.Training.Tests.Player;

public class RespawnTests
{
    private static readonly Vector3 CrateStart = new(1, 2, -3);

    /// <summary>A floor trigger under a crate whose collider sits on a child, and a respawn manager.</summary>
    private static HeadlessLoop Room(bool gravity = true, string crateTag = RespawnManager.RespawnableTag)
    {
        var loop = new HeadlessLoop();
        loop.Build(s =>
        {
            s.Node("Respawn").With<RespawnManager>();
            // The box is 0.5 high and centred at -0.25, so its top lies at y = 0. As a trigger it
            // reports the crate without stopping it.
            s.Node("Floor").At(0, -0.25f, 0).With<BoxCollider>(b => { b.isTrigger = true; b.size = new Vector3(20, 0.5f, 20); }).With<FloorTrigger>();
            // The tag and the body are on the root while the collider is on the child, so the
            // floor has to get from the collider it meets to the root.
            s.Node("Crate").Tagged(crateTag).At(CrateStart).Rotated(new Vector3(0, 30, 0))
                .With<Rigidbody>(r => r.useGravity = gravity)
                .Child("Shell", c => c.With<BoxCollider>(b => b.size = new Vector3(0.3f, 0.3f, 0.3f)));
            // Tagged but without a body, for the case where only the node is moved.
            s.Node("Lamp").Tagged(RespawnManager.RespawnableTag).At(4, 1, 0);
        });
        loop.Frame();
        return loop;
    }

    [Fact]
    public void A_fallen_object_whose_collider_is_a_child_is_put_back_at_rest_and_interpolates()
    {
        var loop = Room();
        var crate = loop.Node("Crate");
        var body = crate.GetComponent<Rigidbody>()!;
        var startRotation = crate.Rotation;
        // Pins the value beforehand, so that Interpolate at the end can only come from the
        // respawn.
        Assert.Equal(RigidbodyInterpolation.None, body.interpolation);

        // The crate starts at y = 2, so waiting for y > 1.9 alone would succeed at once. It has to
        // be seen falling below 1 first.
        Assert.True(loop.RunUntil(() => crate.Position.Y < 1, maxSeconds: 3));
        Assert.True(loop.RunUntil(() => crate.Position.Y > 1.9f, maxSeconds: 3), "the crate was not put back");

        Assert.True(Vector3.Distance(CrateStart, crate.Position) < 0.05f, $"at {crate.Position}");
        // A quaternion and its negative are the same rotation, hence the absolute value of the dot
        // product.
        Assert.True(MathF.Abs(Quaternion.Dot(startRotation, crate.Rotation)) > 0.999f);
        // At most one frame of falling again since the respawn.
        Assert.True(body.velocity.Length() < 0.2f, $"velocity {body.velocity}");
        Assert.Equal(Vector3.Zero, body.angularVelocity);
        Assert.Equal(RigidbodyInterpolation.Interpolate, body.interpolation);
    }

    [Fact]
    public void The_floor_looks_at_the_root_so_an_untagged_root_with_a_tagged_child_stays_down()
    {
        var loop = Room(crateTag: "Untagged");
        // Only the child carries the tag, so a floor that looked at the collider's own node would
        // wrongly send the crate back.
        loop.Node("Crate").FindChild("Shell")!.Tag = RespawnManager.RespawnableTag;
        var crate = loop.Node("Crate");

        loop.Advance(1.5);

        Assert.True(crate.Position.Y < 0, $"at {crate.Position}");
    }

    [Fact]
    public void Only_objects_recorded_at_start_are_put_back_and_bodiless_ones_are_just_moved()
    {
        // Without gravity the crate stays off the floor, so the manager acts only when the test
        // calls it.
        var loop = Room(gravity: false);
        var manager = loop.Get<RespawnManager>("Respawn");

        var lamp = loop.Node("Lamp");
        lamp.Position = new Vector3(0, -1, 0);
        manager.Respawn(lamp);
        Assert.Equal(new Vector3(4, 1, 0), lamp.Position);

        // Tagged after start: not watched.
        var latecomer = loop.Node("Floor");
        latecomer.Tag = RespawnManager.RespawnableTag;
        var floorAt = latecomer.Position;
        latecomer.Position += Vector3.UnitX;
        manager.Respawn(latecomer);
        // The floor keeps its shifted position because an object that was not recorded has no pose
        // to return to.
        Assert.Equal(floorAt + Vector3.UnitX, latecomer.Position);
        Assert.False(manager.Watches(latecomer));
        Assert.Empty(loop.Log.Errors);
    }

    [Fact]
    public void An_object_tagged_but_inactive_at_start_is_not_watched()
    {
        var loop = new HeadlessLoop();
        loop.Build(s =>
        {
            s.Node("Respawn").With<RespawnManager>();
            s.Node("Spare").Tagged(RespawnManager.RespawnableTag).Inactive();
        });
        loop.Frame();
        var spare = loop.Scene.Roots.Single(r => r.Name == "Spare");

        // Activating the object after the first frame does not add it to the record, so Respawn
        // leaves it at y = -5.
        spare.SetActive(true);
        spare.Position = new Vector3(0, -5, 0);
        loop.Get<RespawnManager>("Respawn").Respawn(spare);

        Assert.Equal(new Vector3(0, -5, 0), spare.Position);
    }

    [Fact]
    public void An_object_goes_back_to_its_spawn_pose_a_little_after_touching_the_floor_and_keeps_moving()
    {
        var loop = new HeadlessLoop();
        loop.Build(s =>
        {
            // The box is 1 high and centred at -0.5, so its top is at y = 0. The ball's lower edge
            // starts at 0.4 and sinks at 1 unit per second, touching after about 0.4 s.
            s.Node("Floor").Tagged(RespawnObject.FloorTag).At(0, -0.5f, 0).With<BoxCollider>(b => b.size = new Vector3(20, 1, 20));
            s.Node("Ball").At(0, 0.5f, 0)
                .With<Rigidbody>(r => { r.useGravity = false; r.drag = 0; r.velocity = new Vector3(0.5f, -1, 0); })
                .With<SphereCollider>(c => { c.isTrigger = true; c.radius = 0.1f; })
                .With<TriggerJournal>()
                .With<RespawnObject>(o => o.Set("SpawnPointPos", new Vector3(0, 3, 0)).Set("SpawnPointRot", new Vector3(0, 90, 0)));
        });
        var ball = loop.Node("Ball");
        var journal = loop.Get<TriggerJournal>("Ball");
        var reported = new List<Cleanroom.Platform.Training.TrainingEvent>();
        Cleanroom.Platform.Training.TrainingEvents.Of(loop.Engine).Subscribe(reported.Add);

        Assert.True(loop.RunUntil(() => journal.Entries.Count > 0, maxSeconds: 2));
        // The journal's entry gives the moment of contact, and the delay is measured from there.
        var touched = journal.Entries[0].Time;
        Assert.Equal("Floor", journal.Entries[0].Other);
        // The ball is a trigger, so it sinks on through the floor; at 1.15 s it must not have been
        // moved yet.
        loop.RunUntil(() => loop.Now >= touched + 1.15);
        Assert.True(ball.Position.Y < 0);

        loop.RunUntil(() => ball.Position.Y > 2, maxSeconds: 0.2);
        // The respawn is due 1.2 s after contact. The lower bound allows for rounding and the
        // upper one for two frames of stepping.
        Assert.InRange(loop.Now - touched, 1.2 - 0.001, 1.2 + 2 * loop.FrameTime);
        // X is taken from the ball itself, so only height and depth are compared. The tolerance
        // covers the little it sinks after the move.
        Assert.True(Vector3.Distance(new Vector3(ball.Position.X, 3, 0), ball.Position) < 0.05f, $"at {ball.Position}");
        Assert.True(MathF.Abs(Quaternion.Dot(MathUtil.FromEulerDegrees(0, 90, 0), ball.Rotation)) > 0.999f);
        // RespawnObject leaves the velocity alone, whereas the manager brings its crate back at
        // rest.
        Assert.Equal(new Vector3(0.5f, -1, 0), loop.Get<Rigidbody>("Ball").velocity);
        // Putting it back is the trainee's mistake of dropping it, told to the record.
        var dropped = Assert.Single(reported);
        Assert.Equal((Cleanroom.Platform.Training.TrainingEvents.Respawned, "Ball"), (dropped.Category, dropped.Text));
    }
}
