/*
 * Checks that a box collider added at run time takes its size and centre from the node's mesh,
 * here a hull cut from a scaled box, and stays a unit box where there is no mesh.
 */
using System.Numerics;
using Cleanroom.Platform.Geometry;
using Cleanroom.Platform.Physics;
using Cleanroom.Platform.Rendering;

namespace Cleanroom.Platform.Tests.Physics;

public class BoxColliderFitTests
{
    [Fact]
    public void A_box_added_to_a_cut_hull_at_run_time_fits_the_hull_and_its_scale()
    {
        var loop = new HeadlessLoop();
        // The pack is 0.4 m long around x = 1, so the cut at world x = 1.1 is at local 0.1 / 0.4 =
        // 0.25.
        loop.Build(s => s.Node("Pack").At(1, 1, 0).Scaled(new Vector3(0.4f, 0.2f, 0.2f)).With<MeshFilter>(m => m.primitive = PrimitiveType.Box).With<MeshRenderer>());
        var pack = loop.Node("Pack");
        // Cut a quarter off the +x end: the upper hull spans local x 0.25 to 0.5.
        var cut = MeshSlicer.Slice(pack, new Vector3(1.1f, 1, 0), Vector3.UnitX)!;
        var upper = cut.CreateUpperHull(pack);

        var box = BoxCollider.AddFitted(upper);
        Assert.Equal(0.25f, box.size.X, 1e-4f);
        Assert.Equal(1f, box.size.Y, 1e-4f);
        // The middle of 0.25 and 0.5; scaled by 0.4 the box spans 1.1 to 1.2 in the world.
        Assert.Equal(0.375f, box.center.X, 1e-4f);
        loop.Frame();
        var bounds = box.bounds;
        Assert.Equal(1.1f, bounds.min.X, 1e-3f);
        Assert.Equal(1.2f, bounds.max.X, 1e-3f);
        Assert.Equal(0.9f, bounds.min.Y, 1e-3f);
        Assert.Equal(1.1f, bounds.max.Y, 1e-3f);
    }

    [Fact]
    public void A_box_added_to_a_node_without_a_mesh_stays_a_unit_box()
    {
        var loop = new HeadlessLoop();
        loop.Build(s => s.Node("Empty"));
        var box = BoxCollider.AddFitted(loop.Node("Empty"));
        Assert.Equal(Vector3.One, box.size);
        Assert.Equal(Vector3.Zero, box.center);
    }
}
