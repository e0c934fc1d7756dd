/*
 * Tests how Engine.Instantiate clones a tree of nodes with its components. The templates are built
 * by hand outside the scene, with references that point inside and outside their own tree.
 * References into the template must lead to the matching part of the clone, and others must stay
 * as they are. Holder and Step carry the kinds of field to copy, while CloningOnWake starts a
 * second clone from within the first.
 */
using System.Numerics;
using Cleanroom.Platform;

namespace Cleanroom.Platform.Tests.Scene;

public class InstantiateTests
{
    /// <summary>
    /// A plain object and not a component, so the copying must go into its fields to re-point
    /// Target and the targets bound in OnDone.
    /// </summary>
    [Serializable]
    public sealed class Step
    {
        public string Label = "";
        public SceneNode? Target;
        public EventList? OnDone;
    }

    public sealed class Holder : Behaviour
    {
        public SceneNode? Inside;
        public SceneNode? Outside;
        public Inert? InsideComponent;
        public List<SceneNode> Nodes = new();
        public List<Step> Steps = new();
        public int[] Numbers = Array.Empty<int>();
        /// <summary>
        /// Private but marked Authored, and its value is copied; the test reads it through Secret.
        /// </summary>
        [Authored] private int secret = 0;
        public int Runtime; // set in Awake, not authored state
        public int Secret { get => secret; set => secret = value; }

        /// <summary>
        /// Counts wakings, so 0 tells a component that has stayed asleep from one that woke once.
        /// </summary>
        protected override void Awake() => Runtime++;
    }

    [Fact]
    public void Instantiation_copies_fields_and_repoints_references_inside_the_template()
    {
        var loop = new HeadlessLoop();
        loop.Build(s => s.Node("World").Child("Outside"));
        var outside = loop.Node("Outside");

        // The template is a detached tree, as content templates are.
        var template = new SceneNode("Vial") { Tag = "vial", Layer = 6 };
        var cap = new SceneNode("Cap");
        cap.SetParent(template, false);
        cap.AddComponent<Inert>().Value = 42;
        var holder = template.AddComponent<Holder>();
        holder.Inside = cap;
        holder.Outside = outside;
        holder.InsideComponent = cap.GetComponent<Inert>();
        holder.Nodes = new List<SceneNode> { cap, outside };
        holder.Numbers = new[] { 1, 2 };
        holder.Secret = 7;
        // The bound call is there for its target. The list is not invoked, and ToString serves as
        // a method that Inert is sure to have.
        holder.Steps.Add(new Step { Label = "cap it", Target = cap, OnDone = new EventList().Add(cap.GetComponent<Inert>()!, "ToString") });

        var clone = loop.Engine.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity);
        var copy = clone.GetComponent<Holder>()!;
        var clonedCap = clone.FindChild("Cap")!;

        Assert.NotSame(template, clone);
        Assert.Equal(("vial", 6), (clone.Tag, clone.Layer));
        Assert.Equal(new Vector3(1, 2, 3), clone.Position);
        Assert.Same(clonedCap, copy.Inside);
        Assert.Same(outside, copy.Outside);
        Assert.Same(clonedCap.GetComponent<Inert>(), copy.InsideComponent);
        Assert.Equal(42, copy.InsideComponent!.Value);
        // One list holds both kinds of reference: cap becomes the clone's cap, outside stays the
        // same node.
        Assert.Equal(new[] { clonedCap, outside }, copy.Nodes);
        Assert.NotSame(holder.Nodes, copy.Nodes);
        Assert.NotSame(holder.Numbers, copy.Numbers);
        Assert.Equal(7, copy.Secret);
        Assert.NotSame(holder.Steps[0], copy.Steps[0]);
        Assert.Same(clonedCap, copy.Steps[0].Target);
        Assert.Same(clonedCap.GetComponent<Inert>(), copy.Steps[0].OnDone!.Calls[0].Target);

        // The clone woke as it became active; the template never does.
        Assert.Equal(1, copy.Runtime);
        Assert.Equal(0, holder.Runtime);
        Assert.True(clone.ActiveInScene);
        // The template has a Holder too, but it is not in the scene, so the search finds the
        // clone's.
        Assert.Same(copy, loop.Engine.FindFirst<Holder>());
    }

    [Fact]
    public void Instantiating_under_a_parent_keeps_local_pose_and_an_inactive_template_stays_asleep()
    {
        var loop = new HeadlessLoop();
        loop.Build(s => s.Node("Line").At(10, 0, 0));
        var template = new SceneNode("Carrier") { LocalPosition = new Vector3(1, 0, 0) };
        template.AddComponent<Holder>();
        template.SetActive(false);

        var clone = loop.Engine.Instantiate(template, loop.Node("Line"));
        // The local x of 1 is kept under a parent at x = 10, which gives a world x of 11.
        Assert.Equal(new Vector3(11, 0, 0), clone.Position);
        Assert.False(clone.ActiveInScene);
        Assert.Equal(0, clone.GetComponent<Holder>()!.Runtime);

        clone.SetActive(true);
        Assert.Equal(1, clone.GetComponent<Holder>()!.Runtime);
    }

    /// <summary>Clones a template of its own as it wakes, the way a carrier takes a cap.</summary>
    public sealed class CloningOnWake : Behaviour
    {
        public SceneNode? Template;
        public SceneNode? Inside;
        public SceneNode? Made;

        protected override void Awake()
        {
            // Runs inside the outer Instantiate, so the inner clone is made before the outer call
            // returns. The cap's own component has no Template, which ends the chain there.
            if (Template != null) Made = Engine.Instantiate(Template, Node);
        }
    }

    [Fact]
    public void A_clone_made_while_another_wakes_gets_references_into_itself_and_repeated_clones_stay_apart()
    {
        var loop = new HeadlessLoop();
        loop.Build(_ => { });

        var capTemplate = new SceneNode("Cap");
        var seal = new SceneNode("Seal");
        seal.SetParent(capTemplate, false);
        capTemplate.AddComponent<CloningOnWake>().Inside = seal;

        var carrierTemplate = new SceneNode("Carrier");
        var seat = new SceneNode("Seat");
        seat.SetParent(carrierTemplate, false);
        var wake = carrierTemplate.AddComponent<CloningOnWake>();
        // The cap template lies outside the carrier's tree, so both carrier clones refer to this
        // same template and make their own cap from it.
        wake.Template = capTemplate;
        wake.Inside = seat;

        var first = loop.Engine.Instantiate(carrierTemplate);
        var second = loop.Engine.Instantiate(carrierTemplate);
        foreach (var carrier in new[] { first, second })
        {
            var own = carrier.GetComponent<CloningOnWake>()!;
            Assert.Same(carrier.FindChild("Seat"), own.Inside);
            var cap = own.Made!;
            Assert.Same(carrier, cap.Parent);
            // The inner clone must resolve its references among its own nodes, even though the
            // outer cloning is still under way.
            Assert.Same(cap.FindChild("Seal"), cap.GetComponent<CloningOnWake>()!.Inside);
        }
        Assert.NotSame(first.GetComponent<CloningOnWake>()!.Made, second.GetComponent<CloningOnWake>()!.Made);
    }
}
