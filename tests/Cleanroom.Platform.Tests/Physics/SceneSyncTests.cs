using System.Numerics;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Platform.Tests.Physics;

/// <summary>
/// The world hears of moved nodes instead of looking at every collider: what a query sees right
/// after a change, and how soon an edit to one static collider among many is taken in.
/// </summary>
public class SceneSyncTests
{
    private const int Boxes = 1000;

    /// <summary>A row of static boxes along x, one metre apart, 0.5 m wide, standing on nothing.</summary>
    private static (HeadlessLoop Loop, PhysicsWorld World) Row()
    {
        var loop = new HeadlessLoop();
        loop.Build(s =>
        {
            for (var i = 0; i < Boxes; i++) s.Node("Box" + i).At(i, 0, 0).With<BoxCollider>(b => b.size = new Vector3(0.5f));
        });
        loop.Frame();
        return (loop, PhysicsWorld.Of(loop.Engine));
    }

    private static string? Below(PhysicsWorld world, float x) =>
        world.Raycast(new Vector3(x, 10, 0), -Vector3.UnitY, out var hit, 20, PhysicsSettings.AllLayers, QueryTriggerInteraction.Collide)
            ? hit.collider.Node.Name : null;

    [Theory]
    [InlineData("moved")]
    [InlineData("parent moved")]
    [InlineData("layer")]
    [InlineData("switched off")]
    public void A_query_right_after_a_change_sees_it_without_a_step(string change)
    {
        var (loop, world) = Row();
        var last = loop.Node("Box" + (Boxes - 1));
        Assert.Equal(last.Name, Below(world, Boxes - 1));
        switch (change)
        {
            case "moved":
                last.Position = new Vector3(Boxes + 5, 0, 0);
                Assert.Null(Below(world, Boxes - 1));
                Assert.Equal(last.Name, Below(world, Boxes + 5));
                break;
            case "parent moved":
                var holder = loop.Scene.CreateNode("Holder");
                last.SetParent(holder);
                holder.Position = new Vector3(0, 0, 3);
                Assert.Null(Below(world, Boxes - 1));
                break;
            case "layer":
                last.Layer = 9;
                Assert.False(world.Raycast(new Vector3(Boxes - 1, 10, 0), -Vector3.UnitY, 20, ~(1 << 9)));
                break;
            default:
                last.SetActive(false);
                Assert.Null(Below(world, Boxes - 1));
                break;
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(Boxes / 2)]
    [InlineData(Boxes - 1)]
    public void An_edit_to_one_static_collider_among_many_is_taken_in_within_a_few_steps(int index)
    {
        var (loop, world) = Row();
        var box = loop.Get<BoxCollider>("Box" + index);
        // Grown to cover the gap on its right, where a ray finds nothing so far.
        Assert.Null(Below(world, index + 0.5f));
        box.size = new Vector3(1.6f, 0.5f, 0.5f);
        box.center = new Vector3(0.5f, 0, 0);
        for (var step = 0; step < PhysicsWorld.SceneryRounds && Below(world, index + 0.5f) == null; step++) loop.Frame();
        Assert.Equal(box.Node.Name, Below(world, index + 0.5f));
        Assert.True(Vector3.Distance(new Vector3(index + 0.5f, 0, 0), box.bounds.center) < 1e-4f, $"centre {box.bounds.center}");
    }

    [Fact]
    public void A_collider_reads_its_own_fields_when_asked_for_its_bounds()
    {
        var (loop, _) = Row();
        var box = loop.Get<BoxCollider>("Box3");
        box.size = new Vector3(2, 2, 2);
        Assert.Equal(new Vector3(2, 2, 2), box.bounds.size);
    }
}
