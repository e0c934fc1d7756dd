/*
 * Checks raycasts, overlap queries and collider bounds against a fixed column of shapes. Stack
 * builds the column, runs one frame and returns the loop together with its PhysicsWorld, which the
 * tests query directly. Tests that move or scale a node afterwards run no further frame, so
 * queries and bounds must reflect the node's present state by themselves.
 */
using System.Numerics;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Platform.Tests.Physics;

public class QueryTests
{
    /// <summary>Along -Y from y = 10: a trigger at 6, a turned box on layer 8 at 4, a ball at 2, the floor at 0.</summary>
    private static (HeadlessLoop Loop, PhysicsWorld World) Stack()
    {
        var loop = new HeadlessLoop();
        loop.Build(s =>
        {
            s.Node("Floor").At(0, -0.5f, 0).With<BoxCollider>(b => b.size = new Vector3(10, 1, 10));
            s.Node("Ball").At(0, 2, 0).With<SphereCollider>(c => c.radius = 0.5f);
            s.Node("Tilted").At(0, 4, 0).Rotated(new Vector3(0, 0, 45)).With<BoxCollider>(b => b.size = new Vector3(1, 1, 1));
            s.Node("Cloud").At(0, 6, 0).With<BoxCollider>(b => { b.isTrigger = true; b.size = new Vector3(2, 1, 2); });
        });
        loop.Node("Tilted").Layer = 8;
        loop.Frame();
        return (loop, PhysicsWorld.Of(loop.Engine));
    }

    /// <summary>
    /// The rows peel the column from the top. Cloud's top is at 6 + 0.5; ignoring triggers exposes
    /// Tilted, whose upper edge is at 4 + sqrt(0.5), about 4.7071. Masking out layer 8, or allowing
    /// layer 0 alone, then leaves the ball's top at 2 + 0.5.
    /// </summary>
    [Theory]
    [InlineData(PhysicsSettings.DefaultRaycastLayers, QueryTriggerInteraction.Collide, "Cloud", 6.5f)]
    [InlineData(PhysicsSettings.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, "Tilted", 4.7071f)]
    [InlineData(~(1 << 8), QueryTriggerInteraction.Ignore, "Ball", 2.5f)]
    [InlineData(1 << 0, QueryTriggerInteraction.Ignore, "Ball", 2.5f)]
    public void A_ray_hits_the_nearest_collider_its_mask_and_trigger_choice_let_through(int mask, QueryTriggerInteraction triggers, string expected, float height)
    {
        var (_, world) = Stack();
        Assert.True(world.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, float.PositiveInfinity, mask, triggers));
        Assert.Equal(expected, hit.collider.Node.Name);
        Assert.Equal(height, hit.point.Y, 3);
        // The direction has length 1, so the distance is the plain height difference from the
        // start at y = 10.
        Assert.Equal(10 - height, hit.distance, 3);
        // The box is turned 45 degrees about Z, so the ray meets its edge; the others face up.
        if (expected != "Tilted") Assert.True(Vector3.Distance(Vector3.UnitY, hit.normal) < 1e-3f, $"normal {hit.normal}");
    }

    [Fact]
    public void A_ray_reports_the_normal_of_the_face_it_meets_on_a_turned_box()
    {
        // The start is 0.2 above the box's centre because at y = 4 the ray would meet an edge,
        // where the normal is not clear-cut. The mask 1 << 8 admits the layer of Tilted alone.
        var (_, world) = Stack();
        // From the side at the box's height, it meets the face turned towards -X and up.
        Assert.True(world.Raycast(new Vector3(-5, 4.2f, 0), Vector3.UnitX, out var hit, 20, 1 << 8));
        var expected = Vector3.Normalize(new Vector3(-1, 1, 0));
        Assert.True(Vector3.Distance(expected, hit.normal) < 1e-3f, $"normal {hit.normal}");
    }

    [Fact]
    public void Max_distance_and_a_start_inside_a_collider_give_no_hit_from_it()
    {
        var (_, world) = Stack();
        // A 3 m ray from y = 10 ends at 7, half a metre short of Cloud's top at 6.5.
        Assert.False(world.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _, 3f));
        // Starting inside the ball, the ray passes out of it and finds the floor.
        Assert.True(world.Raycast(new Vector3(0, 2, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("Floor", hit.collider.Node.Name);
        // A zero direction yields no hit instead of an exception.
        Assert.False(world.Raycast(new Vector3(0, 10, 0), Vector3.Zero, out _));
    }

    [Fact]
    public void A_static_collider_moved_by_code_is_found_where_it_now_is()
    {
        var (loop, world) = Stack();
        loop.Node("Ball").Position = new Vector3(3, 2, 0);
        Assert.True(world.Raycast(new Vector3(3, 10, 0), -Vector3.UnitY, out var hit, 20, PhysicsSettings.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal("Ball", hit.collider.Node.Name);
        // This ray starts at y = 3, below Tilted's lowest edge at about 3.29, and runs through the
        // ball's former place. Reaching the floor shows that no copy was left behind.
        Assert.True(world.Raycast(new Vector3(0, 3, 0), -Vector3.UnitY, out hit));
        Assert.Equal("Floor", hit.collider.Node.Name);
    }

    [Fact]
    public void Overlap_queries_find_each_touching_collider_once()
    {
        var (_, world) = Stack();
        var found = new List<Collider>();
        // The sphere spans y = 0.8 to 1.6, so it reaches the ball's underside at 1.5 but not the
        // floor.
        world.OverlapSphere(new Vector3(0, 1.2f, 0), 0.4f, found);
        Assert.Equal(new[] { "Ball" }, found.Select(c => c.Node.Name));

        world.OverlapSphere(new Vector3(0, 5.5f, 0), 1f, found);
        // Ball is gone from the list, so each query replaces the earlier results instead of adding
        // to them. The names are sorted because the order of the hits is not part of the check.
        Assert.Equal(new[] { "Cloud", "Tilted" }, found.Select(c => c.Node.Name).Order());
        world.OverlapSphere(new Vector3(0, 5.5f, 0), 1f, found, PhysicsSettings.AllLayers, QueryTriggerInteraction.Ignore);
        Assert.Equal(new[] { "Tilted" }, found.Select(c => c.Node.Name));

        // A thin box turned 90 degrees about X reaches from 3.25 m down to the ball's top.
        world.OverlapBox(new Vector3(0, 2.8f, 0), new Vector3(0.1f, 0.1f, 0.45f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2), found);
        // The sizes are half extents: after the turn the box spans 2.8 - 0.45 = 2.35 to 3.25,
        // between the ball's top at 2.5 and Tilted's lowest edge at 3.29. Unturned, it would span
        // 2.7 to 2.9 and touch nothing.
        Assert.Equal(new[] { "Ball" }, found.Select(c => c.Node.Name));
        Assert.False(world.CheckSphere(new Vector3(4, 8, 4), 0.5f));
    }

    [Fact]
    public void Bounds_follow_the_shape_and_its_node()
    {
        var (loop, _) = Stack();
        var ball = loop.Get<SphereCollider>("Ball");
        Assert.Equal(new Vector3(-0.5f, 1.5f, -0.5f), ball.bounds.min);
        loop.Node("Ball").LocalScale = new Vector3(2, 2, 2);
        // The radius of 0.5 is doubled by the node's scale, and the bounds show it without a frame
        // in between.
        Assert.Equal(1f, ball.bounds.extents.X, 3);
    }
}
