/*
 * Checks that a template with a `Pooled` component gets its destroyed instances back as the next
 * ones `Instantiate` returns. The usual course is to instantiate, change the instance, destroy it,
 * run a frame so that the destroy takes effect, and instantiate again. The same object should then
 * come back, set as the template has it, while handles and pending destroys from its earlier life
 * no longer apply to it. Other tests cover instances that must not be reused, and parts whose
 * state outlasts one life, such as collider shapes and animators.
 */
using System.Numerics;
using Cleanroom.Platform.Physics;
using Cleanroom.Platform.Tests.Physics;

namespace Cleanroom.Platform.Tests.Scene;

/// <summary>Templates marked Pooled: a destroyed instance comes back as a new one, and nobody who kept the old one is fooled.</summary>
public class PoolingTests
{
    /// <summary>A component with authored fields, a list, and run state of its own that must not survive a life.</summary>
    public sealed class Counter : Behaviour
    {
        /// <summary>
        /// The public fields are set back from the template for each life. `inside` and `seen`
        /// refer to nodes, so they must end up pointing into the instance and not into the
        /// template.
        /// </summary>
        public int start = 3;
        public List<SceneNode> seen = new();
        public SceneNode? inside;
        public int awakes;
        private bool spent;

        public bool Spent => spent;

        public void Spend() => spent = true;

        protected override void Awake() => awakes++;

        /// <summary>
        /// The private flag is put back here, by the component itself, when it starts another life.
        /// </summary>
        protected override void Reuse() => spent = false;
    }

    /// <summary>
    /// Builds Carrier &gt; Vial &gt; Seat outside any scene. The counter refers to the template's
    /// own Vial in a field and in a list, so a test can see whether both are redirected to the
    /// instance's Vial.
    /// </summary>
    private static SceneNode Carrier()
    {
        var template = new SceneNode("Carrier") { Tag = "vial-parent", Layer = 3 };
        template.AddComponent<Pooled>();
        var counter = template.AddComponent<Counter>();
        var vial = new SceneNode("Vial") { Tag = "vial" };
        vial.SetParent(template, false);
        vial.LocalPosition = new Vector3(0, 0.04f, 0);
        var seat = new SceneNode("Seat");
        seat.SetParent(vial, false);
        counter.inside = vial;
        counter.seen.Add(vial);
        return template;
    }

    /// <summary>
    /// A single node with a pool of its own, small enough to hang inside a carrier.
    /// </summary>
    private static SceneNode Cap()
    {
        var template = new SceneNode("Cap") { Tag = "cap" };
        template.AddComponent<Pooled>();
        return template;
    }

    [Fact]
    public void A_destroyed_instance_comes_back_as_its_template_makes_it_and_wakes_again()
    {
        var loop = new HeadlessLoop();
        loop.Build(s => s.Node("Line"));
        var template = Carrier();
        var first = loop.Engine.Instantiate(template, new Vector3(1, 0, 0), Quaternion.Identity);
        loop.Frames(2);
        var counter = first.GetComponent<Counter>()!;
        var list = counter.seen;
        // Read before the destroy: the object will be the same one in its next life, so only this
        // number tells the two lives apart.
        var generation = first.Generation;

        // Its life changes it every way the line does.
        first.Name = "Renamed";
        first.Tag = "vial-end";
        first.Layer = 5;
        first.FindChild("Vial")!.SetActive(false);
        first.FindChild("Vial/Seat")!.LocalPosition = new Vector3(9, 9, 9);
        first.SetParent(loop.Node("Line"));
        counter.start = 99;
        counter.seen.Add(first);
        counter.Spend();
        loop.Engine.Destroy(first);
        loop.Frame();
        // The destroy has taken effect by the end of the frame above, which is needed before the
        // instance can come back.
        Assert.False(first.IsAlive);

        var second = loop.Engine.Instantiate(template, new Vector3(2, 0, 0), Quaternion.Identity);
        loop.Frames(2);
        Assert.Same(first, second);
        Assert.True(second.IsAlive);
        Assert.NotEqual(generation, second.Generation);
        Assert.Equal(("Carrier", "vial-parent", 3), (second.Name, second.Tag, second.Layer));
        // The first life ended under Line, but the new one starts as a root again.
        Assert.Null(second.Parent);
        Assert.Equal(new Vector3(2, 0, 0), second.Position);
        var vial = second.FindChild("Vial")!;
        Assert.True(vial.ActiveInScene);
        Assert.Equal(Vector3.Zero, vial.FindChild("Seat")!.LocalPosition);
        // The last tag of the first life was "vial-end", so the lookup by tag must have followed
        // the reset as well.
        Assert.Same(second, loop.Engine.FindWithTag("vial-parent"));
        Assert.Same(counter, second.GetComponent<Counter>());
        Assert.True(counter.IsAlive);
        Assert.Equal(3, counter.start);
        Assert.False(counter.Spent);
        // Its own list, filled again as the template has it, pointing inside the new instance.
        Assert.Same(list, counter.seen);
        Assert.Equal(new[] { vial }, counter.seen);
        Assert.Same(vial, counter.inside);
        // The count was set back with the template's fields, and Awake ran again.
        Assert.Equal(1, counter.awakes);
    }

    [Fact]
    public void Whoever_kept_a_node_of_an_earlier_life_sees_it_gone_and_a_late_destroy_spares_the_new_one()
    {
        var loop = new HeadlessLoop();
        loop.Build(s => s.Node("Line"));
        var template = Carrier();
        var first = loop.Engine.Instantiate(template);
        loop.Frame();
        // A handle belongs to the life in which it was taken. After reuse it reads as gone,
        // although `first` itself refers to a living node again, and this holds for a child's
        // handle too.
        var kept = new NodeHandle(first);
        var keptVial = new NodeHandle(first.FindChild("Vial"));
        Assert.Same(first, kept.Node);

        // A destroy 2 s ahead, then destroyed early and made again at once.
        loop.Engine.Destroy(first, 2);
        loop.Engine.Destroy(first);
        loop.Frame();
        var second = loop.Engine.Instantiate(template);
        Assert.Same(first, second);
        Assert.Null(kept.Node);
        Assert.False(keptVial.IsAlive);
        Assert.False(kept.Is(second));
        Assert.True(new NodeHandle(second).Is(second));

        // 3 s goes past the moment of the destroy set 2 s ahead. That order was meant for the
        // first life and must leave the second alone.
        loop.Advance(3);
        Assert.True(second.IsAlive);
    }

    [Fact]
    public void A_destroy_pending_at_the_frames_end_spares_the_instance_made_again_after_an_immediate_destroy()
    {
        var loop = new HeadlessLoop();
        loop.Build(s => s.Node("Line"));
        var template = Carrier();
        var first = loop.Engine.Instantiate(template);
        loop.Frame();
        // The first call waits for the end of the frame, and the second destroys at once, so the
        // instance can be handed out again within the same frame while the first order is still
        // pending. Running the frames must not let that order hit the new life.
        loop.Engine.Destroy(first);
        loop.Engine.DestroyImmediate(first);
        var second = loop.Engine.Instantiate(template);
        Assert.Same(first, second);
        loop.Frames(2);
        Assert.True(second.IsAlive);
        Assert.Same(second, loop.Engine.FindWithTag("vial-parent"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_child_from_another_pooled_template_goes_back_to_its_own_pool(bool carrierFirst)
    {
        var loop = new HeadlessLoop();
        loop.Build(s => s.Node("Line"));
        var carrierTemplate = Carrier();
        var capTemplate = Cap();
        var carrier = loop.Engine.Instantiate(carrierTemplate);
        var cap = loop.Engine.Instantiate(capTemplate);
        var seat = carrier.FindChild("Vial/Seat")!;
        // The cap now hangs inside the carrier and is destroyed with it, though it came from
        // another template.
        cap.SetParent(seat, worldPositionStays: false);
        loop.Frame();
        loop.Engine.Destroy(carrier);
        loop.Frame();
        Assert.False(cap.IsAlive);

        SceneNode again, capAgain;
        // Both orders are tried because neither pool may depend on the other having been asked
        // first.
        if (carrierFirst)
        {
            again = loop.Engine.Instantiate(carrierTemplate);
            capAgain = loop.Engine.Instantiate(capTemplate);
        }
        else
        {
            capAgain = loop.Engine.Instantiate(capTemplate);
            again = loop.Engine.Instantiate(carrierTemplate);
        }
        loop.Frame();
        Assert.Same(carrier, again);
        Assert.Same(cap, capAgain);
        // The cap must come back as a root, and the carrier with an empty Seat, or the same cap
        // would be in use in two places.
        Assert.Null(capAgain.Parent);
        Assert.Empty(again.FindChild("Vial/Seat")!.Children);
        // Each of the two stands among the roots exactly once.
        Assert.Equal(2, loop.Engine.ActiveScene.Roots.Count(r => r == again || r == capAgain));
    }

    [Theory]
    [InlineData("lost a component")]
    [InlineData("gained a component")]
    [InlineData("a node destroyed, the rest still there")]
    public void An_instance_not_as_it_was_made_or_not_wholly_destroyed_is_not_handed_out_again(string what)
    {
        var loop = new HeadlessLoop();
        loop.Build(s => s.Node("Line"));
        var template = Carrier();
        var first = loop.Engine.Instantiate(template);
        loop.Frame();
        switch (what)
        {
            // The first two cases change which components the instance has, so it no longer
            // matches its template. In the default case only the Vial is destroyed and the carrier
            // lives on, so the instance is still partly in use.
            case "lost a component": loop.Engine.Destroy(first.GetComponent<Counter>()); break;
            case "gained a component": first.AddComponent<Inert>(); break;
            default: loop.Engine.Destroy(first.FindChild("Vial")); break;
        }
        loop.Frame();
        if (what != "a node destroyed, the rest still there") loop.Engine.Destroy(first);
        loop.Frame();

        var second = loop.Engine.Instantiate(template);
        Assert.NotSame(first, second);
        // The new instance must be whole: it has the Seat and the `Counter`, and no trace of the
        // added `Inert`.
        Assert.NotNull(second.FindChild("Vial/Seat"));
        Assert.NotNull(second.GetComponent<Counter>());
        Assert.Null(second.GetComponent<Inert>());
    }

    [Fact]
    public void A_vial_whose_carrier_went_first_comes_back_once_it_is_gone_too()
    {
        var loop = new HeadlessLoop();
        loop.Build(s => s.Node("Line"));
        var template = Carrier();
        var first = loop.Engine.Instantiate(template);
        loop.Frame();
        // The vial leaves its carrier (into a holder outside), the carrier is removed, later the vial.
        var vial = first.FindChild("Vial")!;
        vial.SetParent(loop.Node("Line"));
        loop.Engine.Destroy(first);
        loop.Frame();
        // The carrier is gone, but its Vial still lives under Line, so the instance is not
        // complete and a new one is made. That new one stays alive and so cannot be what the later
        // call returns.
        Assert.NotSame(first, loop.Engine.Instantiate(template));
        loop.Engine.Destroy(vial);
        loop.Frame();
        Assert.Empty(loop.Node("Line").Children);

        // With the Vial destroyed too, all nodes of the first instance are free, and it comes back
        // with the same Vial in its old place.
        var again = loop.Engine.Instantiate(template);
        Assert.Same(first, again);
        Assert.Same(vial, again.FindChild("Vial"));
        Assert.True(vial.IsAlive);
    }

    [Fact]
    public void A_reused_trigger_volume_reports_again_with_its_kept_shape_refitted_to_its_new_place()
    {
        var loop = new HeadlessLoop();
        loop.Build(s =>
        {
            // The detector is a cube of side 1 round the origin, and its probe counts messages by
            // event and node name. Big stands at x = 5, well outside it, with a scale of 4.
            s.Node("Detector").At(0, 0, 0).With<BoxCollider>(b => { b.isTrigger = true; b.size = new Vector3(1, 1, 1); }).With<PhysicsProbe>();
            s.Node("Big").At(5, 0, 0).Scaled(new Vector3(4, 4, 4));
        });
        var template = new SceneNode("Cap") { Tag = "cap" };
        template.AddComponent<Pooled>();
        var body = template.AddComponent<Rigidbody>();
        // Kinematic and without gravity, the cap stays where the test puts it, so only the test's
        // own moves can cause an enter or exit.
        body.isKinematic = true;
        body.useGravity = false;
        template.AddComponent<BoxCollider>().size = new Vector3(0.1f, 0.1f, 0.1f);
        var probe = loop.Get<PhysicsProbe>("Detector");

        var cap = loop.Engine.Instantiate(template, new Vector3(0, 0, 0), Quaternion.Identity);
        loop.Frames(3);
        Assert.Equal(1, probe.Count("TriggerEnter:Cap"));
        var collider = cap.GetComponent<BoxCollider>()!;
        var shape = Assert.Single(collider.shapes);
        // Destroyed while still inside the detector, the cap must be reported as leaving, so that
        // its next life can enter anew.
        loop.Engine.Destroy(cap);
        loop.Frames(2);
        Assert.Equal(1, probe.Count("TriggerExit:Cap"));

        // The next life stands under a node four times as large, outside the detector, then enters it.
        var again = loop.Engine.Instantiate(template, loop.Node("Big"));
        again.LocalPosition = Vector3.Zero;
        loop.Frames(3);
        Assert.Same(cap, again);
        // The shape object is kept from the first life, but its size must follow the new parent:
        // 0.1 times 4 gives 0.4 on each side.
        Assert.Same(shape, Assert.Single(collider.shapes));
        Assert.Equal(new Vector3(0.4f, 0.4f, 0.4f), collider.bounds.size, new Vector3Comparer(1e-4f));
        // Still the one enter from the first life, since the cap now stands at x = 5.
        Assert.Equal(1, probe.Count("TriggerEnter:Cap"));
        // Taken out from under Big and put at the origin, the cap enters the detector for the
        // second time.
        again.SetParent(null, worldPositionStays: false);
        again.Position = Vector3.Zero;
        loop.Frames(3);
        Assert.Equal(2, probe.Count("TriggerEnter:Cap"));
        Assert.Empty(loop.Log.Errors);
    }

    [Fact]
    public void A_reused_animator_plays_its_next_life_exactly_as_its_first()
    {
        var loop = new HeadlessLoop(frameTime: 0.01f);
        loop.Build(s => s.Node("Line"));
        var template = new SceneNode("Door");
        template.AddComponent<Pooled>();
        template.AddComponent<Cleanroom.Platform.Animation.Animator>().controller = Cleanroom.Platform.Tests.Animation.Controllers.Door(blend: 0.3f);
        new SceneNode("Leaf").SetParent(template, false);

        // Plays one whole life: makes a door, opens it at step 5, closes it at step 60, notes the
        // leaf's rotation after each of the 80 frames and destroys the door. At 0.01 s a frame it
        // ends 0.2 s after the closing was asked for, less than the blend of 0.3.
        List<Quaternion> Life(out SceneNode door)
        {
            door = loop.Engine.Instantiate(template);
            var animator = door.GetComponent<Cleanroom.Platform.Animation.Animator>()!;
            var leaf = door.FindChild("Leaf")!;
            var poses = new List<Quaternion>();
            for (var i = 0; i < 80; i++)
            {
                if (i == 5) animator.SetBool("Open", true);
                if (i == 60) animator.SetBool("Open", false);
                loop.Frame();
                poses.Add(leaf.LocalRotation);
            }
            // Removed in the middle of a blend, with values of its own in flight.
            loop.Engine.Destroy(door);
            loop.Frame();
            return poses;
        }

        var first = Life(out var firstDoor);
        var second = Life(out var secondDoor);
        // Without this the comparison below would prove nothing, as two separate doors would play
        // alike anyway.
        Assert.Same(firstDoor, secondDoor);
        // Compared without tolerance: any value left over from the first life would show up in one
        // of the 80 rotations.
        Assert.Equal(first, second);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors that count as equal must have equal hashes, and two within the tolerance can
        /// differ in their digits, so all share one.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
