/*
 * Tests when destruction takes effect: a request to destroy a node or component waits for the end
 * of the frame, or for a given delay. The tests build a small scene in a HeadlessLoop, ask for a
 * destruction, run frames and then check IsAlive, lookups or the journal of calls kept by Probe.
 * One covers an OnDestroy that asks for a further destruction.
 */
using Cleanroom.Platform;

namespace Cleanroom.Platform.Tests.Scene;

public class DestroyTests
{
    [Fact]
    public void Destruction_takes_effect_at_the_end_of_the_frame()
    {
        var loop = new HeadlessLoop();
        var journal = new List<string>();
        Probe? b = null;
        loop.Build(s =>
        {
            // The lambda reads b when it runs, in frame 2, by which time the next line has set it.
            s.Node("A").With<Probe>(p => { p.Journal = journal; p.OnUpdate = self => { if (self.Time.FrameCount == 2) self.Destroy(b!.Node); }; });
            s.Node("B").With<Probe>(out b, p => p.Journal = journal);
        });
        loop.Frame();
        journal.Clear();
        loop.Frame();
        // B still updates in the frame it is destroyed in, and is gone afterwards.
        Assert.Equal(new[] { "A.Update", "B.Update", "B.OnDisable", "B.OnDestroy" }, journal);
        Assert.False(b!.IsAlive);
        Assert.False(b.Node.IsAlive);
        Assert.Null(loop.Engine.FindNode("B"));
        Assert.DoesNotContain(loop.Scene.Roots, r => r.Name == "B");
    }

    [Fact]
    public void A_scheduled_destruction_happens_after_its_delay()
    {
        var loop = new HeadlessLoop(frameTime: 0.01f);
        loop.Build(s => s.Node("Cube").With<Probe>());
        var cube = loop.Node("Cube");
        loop.Engine.Destroy(cube, 0.5f);
        // This ends one 0.01 s frame short of the delay; the next advance reaches 0.5 s.
        loop.Advance(0.49);
        Assert.True(cube.IsAlive);
        loop.Advance(0.01);
        Assert.False(cube.IsAlive);
    }

    [Fact]
    public void Destroying_a_component_leaves_its_node_and_the_others()
    {
        var loop = new HeadlessLoop();
        loop.Build(s => s.Node("A").With<Probe>().With<Inert>());
        var probe = loop.Get<Probe>("A");
        loop.Engine.Destroy(probe);
        Assert.True(probe.IsAlive);
        loop.Frame();
        Assert.False(probe.IsAlive);
        Assert.Null(loop.Node("A").GetComponent<Probe>());
        Assert.NotNull(loop.Node("A").GetComponent<Inert>());
        // Inert has no update of its own, so with the Probe gone the update list is empty.
        Assert.Equal(0, loop.Engine.UpdateCount);
    }

    [Fact]
    public void OnDestroy_that_destroys_more_is_carried_out_in_the_same_frame()
    {
        var loop = new HeadlessLoop();
        loop.Build(s =>
        {
            s.Node("Chain").With<DestroysOther>();
            s.Node("Other");
        });
        var chain = loop.Get<DestroysOther>("Chain");
        // Set after Build, since the node Other does not exist yet when Chain is made.
        chain.Other = loop.Node("Other");
        loop.Engine.Destroy(chain.Node);
        loop.Frame();
        Assert.False(chain.Other.IsAlive);
    }

    private sealed class DestroysOther : Behaviour
    {
        public SceneNode Other = null!;
        /// <summary>
        /// Runs while destructions are being carried out, so this request joins work already under
        /// way and must not wait for another frame.
        /// </summary>
        protected override void OnDestroy() => Destroy(Other);
    }
}
