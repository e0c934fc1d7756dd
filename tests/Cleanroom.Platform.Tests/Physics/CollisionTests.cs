/*
 * Checks what colliders report when bodies land, lift off, are destroyed, change layer or turn
 * into triggers, and how mesh colliders hold bodies and rays. The contact tests start from
 * DropOnFloor, which puts a PhysicsProbe on both sides so that each side's journal can be
 * compared. The mesh tests build their own scenes and look at resting heights or raycast hits.
 * Simulated time passes only through the loop's Frame, Frames and Advance calls, the last taking
 * seconds.
 */
using System.Numerics;
using Cleanroom.Platform.Physics;
using Cleanroom.Platform.Rendering;

namespace Cleanroom.Platform.Tests.Physics;

public class CollisionTests
{
    private static HeadlessLoop DropOnFloor(out PhysicsProbe floor, out PhysicsProbe box)
    {
        var loop = new HeadlessLoop();
        loop.Build(s =>
        {
            s.Node("Floor").At(0, -0.5f, 0).With<BoxCollider>(b => b.size = new Vector3(10, 1, 10)).With<PhysicsProbe>();
            // The box is 0.5 m high with its centre at 1.25, so its underside starts exactly 1 m
            // above the floor's top at 0.
            s.Node("Box").At(0, 1.25f, 0).With<Rigidbody>().With<BoxCollider>(b => b.size = new Vector3(0.5f, 0.5f, 0.5f)).With<PhysicsProbe>();
        });
        floor = loop.Get<PhysicsProbe>("Floor");
        box = loop.Get<PhysicsProbe>("Box");
        return loop;
    }

    [Fact]
    public void A_landing_box_reports_enter_with_contacts_normal_and_impact_velocity_then_stays()
    {
        var loop = DropOnFloor(out var floor, out var box);
        Vector3 normal = default, point = default, relative = default, floorRelative = default, floorNormal = default;
        // The probe stores the collision before it calls OnReport, so Collisions[^1] is the one
        // being reported. The handlers must be set before the loop advances, or the only enter
        // would be missed.
        floor.OnReport = (p, what, _) =>
        {
            if (what != "CollisionEnter") return;
            floorRelative = p.Collisions[^1].relativeVelocity;
            floorNormal = p.Collisions[^1].GetContact(0).normal;
        };
        var contacts = 0;
        box.OnReport = (p, what, _) =>
        {
            if (what != "CollisionEnter") return;
            var c = p.Collisions[^1];
            contacts = c.contactCount;
            normal = c.GetContact(0).normal;
            point = c.GetContact(0).point;
            relative = c.relativeVelocity;
            Assert.Same(loop.Get<BoxCollider>("Floor"), c.collider);
            Assert.Same(c.collider, c.GetContact(0).otherCollider);
        };
        loop.Advance(2);

        Assert.Equal("CollisionEnter:Floor", box.Journal[0]);
        Assert.Equal("CollisionEnter:Box", floor.Journal[0]);
        Assert.Equal(1, box.Count("CollisionEnter:Floor"));
        // The fall takes about 0.45 s, which leaves some 1.5 s of contact. At 90 steps a second
        // that is well over 100 stay reports.
        Assert.True(box.Count("CollisionStay:Floor") > 100);
        Assert.Equal(0, box.Count("CollisionExit:Floor"));
        Assert.InRange(contacts, 1, 4);
        // Seen from the box the floor pushes up; the floor came up at it at the speed of a 1 m fall.
        Assert.True(Vector3.Distance(Vector3.UnitY, normal) < 1e-3f, $"normal {normal}");
        Assert.InRange(point.Y, -0.05f, 0.05f);
        // A 1 m fall ends at sqrt(2 * 9.81 * 1), about 4.43 m/s. The sign is that of the other
        // side's motion as seen from the receiver, so it is positive here and negative for the
        // floor.
        Assert.InRange(relative.Y, 4.2f, 4.7f);
        Assert.InRange(floorRelative.Y, -4.7f, -4.2f);
        Assert.True(Vector3.Distance(-Vector3.UnitY, floorNormal) < 1e-3f);
    }

    [Fact]
    public void Lifting_the_box_off_the_floor_reports_exit_and_destroying_a_touching_box_too()
    {
        var loop = DropOnFloor(out var floor, out var box);
        loop.Advance(2);
        // Setting the position takes the box out of contact without any motion through space; both
        // sides must still hear the exit.
        loop.Node("Box").Position = new Vector3(0, 3, 0);
        loop.Frames(2);
        Assert.Equal(1, box.Count("CollisionExit:Floor"));
        Assert.Equal(1, floor.Count("CollisionExit:Box"));

        // The box falls again from y = 3 and lands after about 0.75 s, giving the second enter
        // that the destroy below has to match with a second exit.
        loop.Advance(2);
        Assert.Equal(2, floor.Count("CollisionEnter:Box"));
        loop.Engine.Destroy(loop.Node("Box"));
        loop.Frames(2);
        // The probe builds this entry from the other node's name, so the name must stay readable
        // in the exit report of a destroyed node.
        Assert.Equal(2, floor.Count("CollisionExit:Box"));
    }

    [Fact]
    public void Layers_that_do_not_collide_pass_through_each_other()
    {
        var loop = DropOnFloor(out var floor, out _);
        // The floor is given no layer and so counts as layer 0; ignoring the pair 7 and 0 is what
        // opens it to the box.
        PhysicsWorld.Of(loop.Engine).Settings.IgnoreLayerCollision(7, 0);
        loop.Node("Box").Layer = 7;
        loop.Advance(1.5);
        Assert.True(loop.Node("Box").Position.Y < -2);
        Assert.Empty(floor.Journal);
    }

    [Fact]
    public void A_body_moved_onto_a_layer_that_does_not_collide_falls_through_at_once()
    {
        var loop = DropOnFloor(out _, out var box);
        PhysicsWorld.Of(loop.Engine).Settings.IgnoreLayerCollision(6, 0);
        loop.Advance(2);
        // The box has already landed and rests on the floor, so the layer change has to end an
        // existing contact, not just prevent a new one.
        loop.Node("Box").Layer = 6;
        loop.Advance(1);
        Assert.True(loop.Node("Box").Position.Y < -1);
        Assert.Equal(1, box.Count("CollisionExit:Floor"));
    }

    [Fact]
    public void A_solid_collider_made_a_trigger_lets_the_box_through()
    {
        var loop = DropOnFloor(out var floor, out _);
        loop.Advance(4);
        // The sleeping state is the point of the case: the change is made on the floor, and a body
        // that stayed asleep would hang in place.
        Assert.True(loop.Get<Rigidbody>("Box").IsSleeping());
        loop.Get<BoxCollider>("Floor").isTrigger = true;
        loop.Advance(0.5);
        Assert.Equal(1, floor.Count("CollisionExit:Box"));
        Assert.Equal(1, floor.Count("TriggerEnter:Box"));
        // Half a second of fall is about 1.2 m, so the box is then near y = -1, still touching the
        // 1 m thick floor. That is why an enter is expected and no trigger exit is checked.
        Assert.True(loop.Node("Box").Position.Y < 0);
    }

    [Fact]
    public void A_static_triangle_mesh_holds_a_ball_and_a_convex_mesh_body_rests_on_it()
    {
        var loop = new HeadlessLoop();
        // A 10 m square of two triangles, facing up.
        var square = new[] { new Vector3(-5, 0, -5), new Vector3(5, 0, -5), new Vector3(5, 0, 5), new Vector3(-5, 0, 5) };
        // The order of the indices decides which way a face looks. For 0, 2, 1 the cross product
        // of the two edges from corner 0 is (0, 100, 0), which points up.
        var triangles = new[] { 0, 2, 1, 0, 3, 2 };
        // The base lies at y = 0 in the node's own space, so a rock resting on its base has its
        // node at about height 0.
        var tetra = new[] { new Vector3(0, 0.3f, 0), new Vector3(-0.2f, 0, -0.2f), new Vector3(0.2f, 0, -0.2f), new Vector3(0, 0, 0.25f) };
        loop.Build(s =>
        {
            s.Node("Ground").With<MeshCollider>(m => m.SetMesh(square, triangles));
            s.Node("Ball").At(-1, 1, 0).With<Rigidbody>().With<SphereCollider>(c => c.radius = 0.2f);
            s.Node("Rock").At(1, 1, 0).With<Rigidbody>().With<MeshCollider>(m => { m.convex = true; m.SetMesh(tetra, [0, 1, 2, 0, 2, 3, 0, 3, 1, 1, 3, 2]); });
        });
        loop.Advance(3);
        Assert.InRange(loop.Node("Ball").Position.Y, 0.17f, 0.21f);
        Assert.InRange(loop.Node("Rock").Position.Y, -0.05f, 0.05f);
    }

    [Fact]
    public void A_mesh_collider_with_bad_indices_warns_and_collides_with_nothing()
    {
        var loop = new HeadlessLoop();
        loop.Build(s => s.Node("Ground").With<MeshCollider>(m => m.SetMesh([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], [0, 1, 7])));
        loop.Frame();
        Assert.True(loop.Log.Contains("MeshCollider on /Ground: triangle index 7 is outside the 3 vertices"), loop.Log.ToString());
        // The ray passes through the triangle the three vertices would form with valid indices, so
        // a miss shows that the whole mesh was left out.
        Assert.False(PhysicsWorld.Of(loop.Engine).Raycast(new Vector3(0.2f, 1, 0.2f), -Vector3.UnitY, out _));
    }

    [Fact]
    public void A_mesh_collider_without_its_own_mesh_takes_the_nodes_mesh_and_follows_its_changes()
    {
        var loop = new HeadlessLoop();
        var plane = Primitives.Plane(10, 10);
        loop.Build(s => s.Node("Ground").With<MeshFilter>(f => f.mesh = plane).With<MeshCollider>());
        var world = PhysicsWorld.Of(loop.Engine);
        loop.Frame();
        Assert.True(world.Raycast(new Vector3(1, 1, 1), -Vector3.UnitY, out var hit));
        Assert.Equal(0f, hit.point.Y, 3);

        for (var i = 0; i < plane.vertices.Length; i++) plane.vertices[i].Y = -2;
        // Writing into the vertex array gives no notice by itself; MarkChanged announces the edit.
        // No frame runs before the next raycast, so the query itself must pick up the new shape.
        plane.MarkChanged();
        Assert.True(world.Raycast(new Vector3(1, 1, 1), -Vector3.UnitY, out hit));
        Assert.Equal(-2f, hit.point.Y, 3);
    }
}
