using System.Numerics;
using Cleanroom.Platform;

namespace Cleanroom.Platform.Tests.Scene;

public class InstantiateTests
{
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
        [Authored] private int secret = 0;
        public int Runtime; // set in Awake, not authored state
        public int Secret { get => secret; set => secret = value; }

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
        Assert.Equal(new Vector3(11, 0, 0), clone.Position);
        Assert.False(clone.ActiveInScene);
        Assert.Equal(0, clone.GetComponent<Holder>()!.Runtime);

        clone.SetActive(true);
        Assert.Equal(1, clone.GetComponent<Holder>()!.Runtime);
    }
}
