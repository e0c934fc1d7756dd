/*
 * Checks the stations and hand tools that work by touch: caps, the second-phase slots, the
 * tweezers and the path tool, and last the warnings of a line with a reference left out. Most
 * tests add their own nodes to a LineBench, far enough from the line to meet nothing by accident,
 * and drive them with MoveTo, which places a node and lets a few frames pass so that contacts are
 * noticed. Stations react to a node's arrival, so a test that wants a second reaction first moves
 * the node away. Mover and Tagged make the nodes that touch and are touched.
 */
using System.Numerics;
using Cleanroom.Platform;
using Cleanroom.Platform.Animation;
using Cleanroom.Platform.Geometry;
using Cleanroom.Platform.Interaction;
using Cleanroom.Platform.Physics;
using Cleanroom.Vials;

namespace Cleanroom.Training.Tests.Vials;

public class StationTests
{
    /// <summary>
    /// Kinematic and without gravity, so the node stays exactly where a test puts it. The box
    /// centre can be shifted for a node whose touching part lies away from its origin.
    /// </summary>
    private static NodeBuilder Mover(SceneBuilder s, string name, Vector3 at, Vector3? boxCentre = null) =>
        s.Node(name).At(at).With<Rigidbody>(r => { r.isKinematic = true; r.useGravity = false; })
            .With<BoxCollider>(b => { b.isTrigger = true; b.size = new Vector3(0.04f, 0.04f, 0.04f); b.center = boxCentre ?? Vector3.Zero; });

    /// <summary>
    /// The node belongs to no scene yet: it can serve as a template for a spawner or go in through
    /// AddTo. Without a box it makes no contact of its own.
    /// </summary>
    private static SceneNode Tagged(string name, string tag, bool withBox = true)
    {
        var node = new SceneNode(name) { Tag = tag };
        if (withBox)
        {
            var box = node.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(0.02f, 0.02f, 0.02f);
        }
        return node;
    }

    private static SceneNode AddTo(HeadlessLoop loop, SceneNode node)
    {
        loop.Scene.Add(node);
        return node;
    }

    /// <summary>
    /// The node jumps, so nothing between the two places is touched; the three frames give physics
    /// and the components time to respond.
    /// </summary>
    private static void MoveTo(HeadlessLoop loop, string node, Vector3 at)
    {
        loop.Node(node).Position = at;
        loop.Frames(3);
    }

    [Fact]
    public void A_cap_carrier_takes_one_cap_at_the_station_and_a_vial_seat_takes_it_over_once()
    {
        var bench = LineBench.Of(more: s =>
        {
            s.Node("CapHolder").Tagged("cap-holder").At(0, 3, 0).With<BoxCollider>(b => { b.isTrigger = true; b.size = new Vector3(0.1f, 0.1f, 0.1f); });
            Mover(s, "CapCarrier", new Vector3(0, 4, 0)).With<capSpawner>(c => c.vialCapTemplate = Tagged("Cap", "cap"));
            Mover(s, "Vial", new Vector3(1, 4, 0)).Child("Seat", c => c.With<BoxCollider>(b => { b.isTrigger = true; b.size = new Vector3(0.03f, 0.03f, 0.03f); }).With<CapSeal>());
        });
        var loop = bench.Loop;
        var carrier = loop.Get<capSpawner>("CapCarrier");
        // In, out and in again: the second arrival is a new contact, yet the carrier still holds
        // its first cap and so must take no other.
        MoveTo(loop, "CapCarrier", new Vector3(0, 3, 0));
        MoveTo(loop, "CapCarrier", new Vector3(0, 4, 0));
        MoveTo(loop, "CapCarrier", new Vector3(0, 3, 0));
        var cap = Assert.Single(carrier.Node.Children);
        Assert.Equal(capSpawner.CapPlace, cap.LocalPosition);
        Assert.True(carrier.hasVialCap);

        // The seat is on the vial at (1, 4, 0), so the two boxes overlap here and the cap changes
        // parent from carrier to seat, taking the seat's own cap place.
        MoveTo(loop, "CapCarrier", new Vector3(1, 4.01134f, 0));
        Assert.Same(loop.Node("Vial/Seat"), cap.Parent);
        Assert.Equal(CapSeal.CapPlace, cap.LocalPosition);
        Assert.False(carrier.hasVialCap);

        // A fresh cap for the carrier; the capped vial ignores it.
        MoveTo(loop, "CapCarrier", new Vector3(0, 3, 0));
        // Handing over its cap cleared the carrier's flag, which is why the holder gives it
        // another.
        var second = Assert.Single(carrier.Node.Children);
        MoveTo(loop, "CapCarrier", new Vector3(1, 4.01134f, 0));
        Assert.Same(carrier.Node, second.Parent);
        Assert.Single(loop.Node("Vial/Seat").Children);
    }

    [Fact]
    public void Phase_two_slots_stay_empty_until_the_first_vial_is_removed_then_keep_producing_one_vial_at_a_time()
    {
        // Has no box, so whatever it touches later, it touches through the vial hung on it.
        var placeholder = Tagged("Placeholder", "vial-phase2-placeholder", withBox: false);
        placeholder.AddComponent<Rigidbody>().isKinematic = true;
        placeholder.AddComponent<Animator>().controller = new AnimatorController { layers = { new AnimatorLayer { states = { new AnimatorState("Idle") } } } };
        placeholder.AddComponent<VialParentDestroyPhase2>();
        var bench = LineBench.Of(more: s =>
        {
            // The slot's vial sits 0.72 m along its -z: its volume there passes the stations.
            Mover(s, "Slot", new Vector3(5, 0, 0), new Vector3(0, 0, -0.72f)).With<Phase2VialSpawner>(p => p.vialTemplate = Tagged("Phase2Vial", "vial-phase2"));
            s.Node("HandOver").At(6, 0, -0.72f).With<BoxCollider>(b => { b.isTrigger = true; b.size = new Vector3(0.1f, 0.1f, 0.1f); })
                .With<vialmovePhase2>(v => v.vialPhase2Placeholder = placeholder);
            s.Node("SecondEnd").At(8, 0, 0).With<BoxCollider>(b => { b.isTrigger = true; b.size = new Vector3(0.1f, 0.1f, 0.1f); }).With<VialDestroyEndPhase2>();
        });
        var loop = bench.Loop;
        var slot = loop.Get<Phase2VialSpawner>("Slot");
        // Cancels the shift of the slot's box: with the node at z = 0.765 the box centre lies at z
        // = 0.045, right in the end station.
        var atEnd = new Vector3(LineBench.EndAt, 0.04f, 0.045f + 0.72f);
        MoveTo(loop, "Slot", atEnd);
        // The slot did touch the station, but no vial had been removed there yet, so the passage
        // neither fills nor starts it.
        Assert.Empty(slot.Node.Children);
        Assert.False(slot.isStart);

        bench.End.startPhase2 = true;
        // Raising the flag does nothing for a slot already standing in the station; it has to
        // leave and arrive anew.
        MoveTo(loop, "Slot", new Vector3(5, 0, 0));
        MoveTo(loop, "Slot", atEnd);
        var vial = Assert.Single(slot.Node.Children);
        Assert.Equal(Phase2VialSpawner.VialPlace, vial.LocalPosition, new Vector3Tolerance(1e-5f));
        Assert.True(slot.hasVialInstance && slot.isStart);
        MoveTo(loop, "Slot", new Vector3(5, 0, 0));
        MoveTo(loop, "Slot", atEnd);
        // A further passage adds nothing while the slot still holds its vial.
        Assert.Single(slot.Node.Children);

        bench.Switch.buttonPress();
        // The slot's box now lies at (6, 0, -0.72), on the hand-over, which retags the vial, hangs
        // it on a placeholder standing at that point and leaves the slot free. The placeholder's
        // animator joins the switch's list, as those of the line's carriers do.
        MoveTo(loop, "Slot", new Vector3(6, 0, 0));
        Assert.Equal("vial-end", vial.Tag);
        var moving = vial.Parent!;
        Assert.Equal("vial-phase2-placeholder", moving.Tag);
        Assert.Equal(new Vector3(6, 0, -0.72f), moving.Position, new Vector3Tolerance(1e-4f));
        Assert.False(slot.hasVialInstance);
        Assert.Contains(moving.GetComponent<Animator>()!, bench.Switch.vialAnimator);

        // With the animator off, the position set next is the only thing that places the node.
        moving.GetComponent<Animator>()!.enabled = false;
        moving.Position = new Vector3(8, 0, 0);
        loop.Frames(3);
        Assert.False(moving.IsAlive);
        // Two more frames let the switch drop the animator of the removed node from its list.
        loop.Frames(2);
        Assert.DoesNotContain(bench.Switch.vialAnimator, a => !a.IsAlive);

        // A slot that has begun produces again at its next passage, even with the flag cleared.
        bench.End.startPhase2 = false;
        MoveTo(loop, "Slot", atEnd);
        Assert.Single(slot.Node.Children);
    }

    [Fact]
    public void An_emptied_placeholder_goes()
    {
        var loop = new HeadlessLoop();
        loop.Build(s => s.Node("Placeholder").With<VialParentDestroyPhase2>().Child("Vial"));
        loop.Frames(2);
        // While the child is there the node must outlive several frames; only then does its going,
        // below, show that the loss of the child caused it.
        Assert.NotNull(loop.Engine.FindNode("Placeholder"));
        loop.Engine.Destroy(loop.Node("Placeholder/Vial"));
        loop.Frames(2);
        Assert.Null(loop.Engine.FindNode("Placeholder"));
    }

    [Fact]
    public void The_tweezers_take_a_freed_vial_only_while_pressed_and_carry_it_off_its_carrier()
    {
        var bench = LineBench.Of(more: s => Mover(s, "Tweezers", new Vector3(0, 3, 0)).With<snapvial>().With<TwezersVial>());
        var loop = bench.Loop;
        // At 2.6 s some vials are past the checkpoint and some before it, so stopping gives both a
        // freed and a locked one. They stand 0.25 m apart, so the tweezers meet one at a time.
        bench.Run(2.6);
        bench.Stop();
        var marked = bench.Vials.First(v => v.Parent!.GetComponent<XRGrabInteractable>()!.enabled);
        var unmarked = bench.Vials.First(v => !v.Parent!.GetComponent<XRGrabInteractable>()!.enabled);
        var tweezers = loop.Get<snapvial>("Tweezers");

        MoveTo(loop, "Tweezers", unmarked.Position);
        // Touch alone is not enough: the vial's carrier must have been freed by the checkpoint.
        Assert.False(tweezers.hasVial);
        MoveTo(loop, "Tweezers", new Vector3(0, 3, 0));
        MoveTo(loop, "Tweezers", marked.Position);
        // The flag here only means that a vial is within grasp. The vial stays on its carrier
        // until the press, as the parent check below shows.
        Assert.True(tweezers.hasVial, $"{marked.Path} at {marked.Position}, tweezers at {tweezers.Node.Position}; {string.Join(", ", bench.Vials.Select(v => v.Position.X))}");
        Assert.Contains(loop.Log.Entries, e => e.Text == "VialTriggered" && e.Level == LogLevel.Debug);
        loop.Frames(2);
        Assert.NotSame(tweezers.Node, marked.Parent);

        // Noted before the press, since the vial's parent changes then.
        var carrier = marked.Parent!;
        tweezers.Press();
        loop.Frames(2);
        Assert.Same(tweezers.Node, marked.Parent);
        tweezers.Release();
        MoveTo(loop, "Tweezers", new Vector3(0, 3, 0));
        // Letting go does not put the vial down; it stays with the tweezers and moves with them.
        Assert.Same(tweezers.Node, marked.Parent);
        Assert.Equal(new Vector3(0, 3, 0), marked.Position, new Vector3Tolerance(0.1f));
        Assert.False(carrier.IsAlive); // emptied, so it went
    }

    /// <summary>
    /// Compares positions within a distance, for places reached through float sums. The constant
    /// hash is needed because two vectors that count as equal may differ in their bits. Such
    /// equality does not carry over from pair to pair, so it suits single comparisons, not sets.
    /// </summary>
    private sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        public int GetHashCode(Vector3 v) => 0;
    }

    // ---- the path tool --------------------------------------------------------------

    private static LineBench PathTool() => LineBench.Of(more: s =>
    {
        s.Node("Main").With<PathCreator>(p => p.points = [Vector3.Zero, new Vector3(2, 0, 0)]);
        s.Node("Change").With<PathCreator>(p => p.points = [Vector3.Zero, new Vector3(0, 2, 0)]);
        s.Node("Handle").At(0, 5, 5);
        s.Node("Sphere").Inactive();
        Mover(s, "Tool", new Vector3(0.5f, 0, 3)).With<PathConstraint>();
    });

    /// <summary>
    /// Sets the tool's references after the build, when all the nodes they point to exist. The
    /// sphere is inactive and is looked up by its path. Only then is the tool moved from z = 3 onto
    /// the main path, and two frames let the handle come to it.
    /// </summary>
    private static PathConstraint Wire(LineBench bench)
    {
        var loop = bench.Loop;
        var tool = loop.Get<PathConstraint>("Tool");
        (tool.mainPath, tool.pathChange, tool.cube, tool.sphere, tool.distance) =
            (loop.Get<PathCreator>("Main"), loop.Get<PathCreator>("Change"), loop.Node("Handle"), loop.Scene.Find("/Sphere"), 0.25f);
        tool.Node.Position = new Vector3(0.5f, 0, 0);
        loop.Frames(2);
        return tool;
    }

    [Fact]
    public void The_path_tool_follows_its_handle_along_the_path_only_while_held_and_strictly_within_reach()
    {
        var bench = PathTool();
        var tool = Wire(bench);
        var handle = bench.Loop.Node("Handle");
        // While nobody holds the tool, the handle follows it and not the other way round.
        Assert.Equal(tool.Node.Position, handle.Position);

        tool.GrabZipp(true);
        // 0.5, 0.75 and 0.25 are exact as floats, so this really tests the limit itself and not a
        // value rounded to one side of it.
        handle.Position = new Vector3(0.75f, 0, 0); // exactly the reach: the tool stays
        bench.Loop.Frame();
        Assert.Equal(new Vector3(0.5f, 0, 0), tool.Node.Position);
        for (var i = 1; i <= 10; i++)
        {
            // Each step leaves the handle about 0.14 m from the tool (0.1 along, 0.1 aside),
            // within the reach of 0.25. The tool takes only the part along the path, so it ends at
            // x = 1.5 with y = 0. One jump of 1 m would leave it behind.
            handle.Position = new Vector3(0.5f + i * 0.1f, 0.1f, 0);
            bench.Loop.Frame();
        }
        Assert.Equal(1.5f, tool.Node.Position.X, 0.02f);
        Assert.Equal(0f, tool.Node.Position.Y, 1e-4f);

        tool.GrabZipp(false);
        bench.Loop.Frame();
        Assert.Equal(tool.Node.Position, handle.Position);
    }

    [Fact]
    public void Vials_touching_the_path_tool_move_the_narration_on_once_per_arming_and_a_cap_switches_its_path()
    {
        var bench = PathTool();
        var tool = Wire(bench);
        var loop = bench.Loop;
        // Two vials arrive one after the other without arming in between, so the narration moves
        // on for one of them only.
        foreach (var name in new[] { "VialA", "VialB" })
        {
            var vial = AddTo(loop, Tagged(name, "vial"));
            vial.Position = tool.Node.Position;
            loop.Frames(3);
        }
        loop.Advance(1);
        Assert.Equal(1, bench.Advances);

        // Arming allows one more advance. VialA goes and two frames pass before VialC arrives, so
        // its touch is a new contact; the count rises by one although VialB is still there.
        tool.Arm();
        loop.Engine.Destroy(loop.Node("VialA"));
        loop.Frames(2);
        AddTo(loop, Tagged("VialC", "vial")).Position = tool.Node.Position;
        loop.Advance(1);
        Assert.Equal(2, bench.Advances);

        // A touching cap is used up: it is hidden, the sphere appears, and the tool's main path
        // becomes the one kept for the change.
        var cap = AddTo(loop, Tagged("Cap", "cap"));
        cap.Position = tool.Node.Position;
        loop.Frames(3);
        Assert.Same(loop.Get<PathCreator>("Change"), tool.mainPath);
        Assert.False(cap.ActiveSelf);
        Assert.True(loop.Scene.Find("/Sphere")!.ActiveSelf);
    }

    // ---- incomplete content ---------------------------------------------------------------

    public static TheoryData<string, string, string> Incomplete => new()
    {
        { "source", "/Source", "vialTemplate" },
        { "switch", "/Switch", "vialManager" },
        { "machine", "/Machine", "animationObjectsController" },
        { "checkpoint", "/Checkpoint", "errorColor" },
    };

    [Theory]
    [MemberData(nameof(Incomplete))]
    public void A_line_part_missing_a_partner_says_so_once_naming_its_node_and_field_and_does_nothing(string what, string node, string field)
    {
        var loop = new HeadlessLoop();
        loop.Build(s =>
        {
            // Each case leaves out one reference and supplies the others, so that a second warning
            // can't come from a different gap.
            switch (what)
            {
                case "source":
                    var source = s.Node("Source").With<VialSpawner>().Node;
                    s.Node("Switch").With<AnimationObjectsController>(a => { a.vialManager = source; a.start = true; });
                    break;
                case "switch":
                    s.Node("Switch").With<AnimationObjectsController>(a => a.start = true);
                    break;
                case "machine":
                    s.Node("Machine").With<Rotator>(r => r.ySpeed = 30).With<ObjectAnimation>();
                    break;
                case "checkpoint":
                    // A bare node is enough to satisfy the switch, which leaves the error colour
                    // as the only thing missing.
                    var manager = s.Node("Source").Node;
                    s.Node("Switch").With<AnimationObjectsController>(a => a.vialManager = manager);
                    s.Node("Checkpoint").With<VialError>();
                    break;
            }
        });
        // The checkpoint needs a vial to deal with. Both stand at the origin, so they overlap as
        // soon as each has its box.
        if (what == "checkpoint")
        {
            loop.Frame();
            var vial = AddTo(loop, Tagged("Vial", "vial"));
            vial.AddComponent<Cleanroom.Platform.Rendering.MeshRenderer>();
            vial.AddComponent<Rigidbody>().isKinematic = true;
            loop.Node("Checkpoint").AddComponent<BoxCollider>().isTrigger = true;
        }
        loop.Advance(3);

        // Three seconds are many frames, so a part that complained in each of them would fail
        // here.
        var warning = Assert.Single(loop.Log.Warnings);
        Assert.Contains(node, warning.Text);
        Assert.Contains(field, warning.Text);
        Assert.Empty(loop.Log.Errors);
    }
}
