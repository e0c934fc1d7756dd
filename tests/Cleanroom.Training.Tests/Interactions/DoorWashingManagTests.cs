/*
 * Tests for a manager that copies scene nodes into listObj and destroys those copies by name. Room
 * gives every test a fresh scene, run for one frame, with a node nested under a turned door and
 * another at the root. Tests call the manager directly, or through EventList where the call has to
 * resolve from a method name and an argument.
 */
using System.Numerics;
using Cleanroom.Interactions;
using Cleanroom.Platform;

namespace Cleanroom.Training.Tests.Interactions;

public class DoorWashingManagTests
{
    private static (HeadlessLoop Loop, DoorWashingManag Manager) Room()
    {
        var loop = new HeadlessLoop();
        DoorWashingManag manager = null!;
        loop.Build(s =>
        {
            s.Node("Manager").With(out manager);
            // The door is shifted and turned so that the holo's scene pose differs from its local
            // one; a copy that took over the local pose would miss the checks.
            s.Node("Door").At(1, 0, 0).Rotated(new Vector3(0, 90, 0)).Child("Holo", h => h.At(0, 2, 0));
            s.Node("Bucket").At(0, 0, 3);
        });
        loop.Frame();
        return (loop, manager);
    }

    [Fact]
    public void A_copy_stands_where_the_original_does_at_the_top_of_the_scene_under_its_name()
    {
        var (loop, manager) = Room();
        var holo = loop.Node("Door/Holo");

        new EventList().Add(manager, "InstanceObject", holo).Invoke();

        var copy = Assert.Single(manager.listObj);
        Assert.NotSame(holo, copy);
        Assert.Null(copy.Parent);
        Assert.Equal("Holo", copy.Name);
        Assert.True(Vector3.Distance(holo.Position, copy.Position) < 1e-4f, $"{copy.Position}");
        Assert.True(Quaternion.Dot(holo.Rotation, copy.Rotation) > 0.9999f);
    }

    [Fact]
    public void Removing_by_name_destroys_every_copy_of_that_name_and_keeps_the_list()
    {
        var (loop, manager) = Room();
        var holo = loop.Node("Door/Holo");
        var bucket = loop.Node("Bucket");
        manager.InstanceObject(holo);
        manager.InstanceObject(bucket);
        manager.InstanceObject(holo);
        // One copy is already dead when its name is removed, so DestroyObj has to cope with a
        // stale entry.
        loop.Engine.Destroy(manager.listObj[2]);
        loop.Frame();

        new EventList().Add(manager, "DestroyObj", holo).Invoke();
        manager.DestroyObj(null);
        loop.Frame();

        // Entries stay in the list after their nodes die, so indexes remain stable.
        Assert.Equal(3, manager.listObj.Count);
        Assert.False(manager.listObj[0].IsAlive);
        Assert.True(manager.listObj[1].IsAlive);
        Assert.False(manager.listObj[2].IsAlive);
        Assert.True(holo.IsAlive);
        Assert.Empty(loop.Log.Errors);
    }

    [Fact]
    public void The_running_flag_follows_the_bound_call()
    {
        var (_, manager) = Room();

        new EventList().Add(manager, "IsRunnig", true).Invoke();
        Assert.True(manager.running);
        new EventList().Add(manager, "IsRunnig", false).Invoke();
        Assert.False(manager.running);
    }
}
