/*
 * Tests the order in which the engine calls components and systems. Most tests build a scene in a
 * HeadlessLoop, let Probe components write their calls to a shared journal, run frames and compare
 * the result. Awake and OnEnable come while the scene is built, Start and Update with the frames.
 * Some tests change things in mid-pass: a component throws, disables another or adds many, and a
 * system adds a system from its own hook.
 */
using Cleanroom.Platform;

namespace Cleanroom.Platform.Tests.Scene;

public class LifecycleTests
{
    [Fact]
    public void Start_runs_once_before_the_first_update_also_for_components_added_later()
    {
        var loop = new HeadlessLoop();
        var journal = new List<string>();
        loop.Build(s => s.Node("A").With<Probe>(p => p.Journal = journal));
        Assert.Equal(new[] { "A.Awake", "A.OnEnable" }, journal);

        loop.Frames(2);
        Assert.Equal(new[] { "A.Awake", "A.OnEnable", "A.Start", "A.Update", "A.Update" }, journal);

        journal.Clear();
        var late = loop.Node("A").AddComponent<Probe>();
        late.Journal = journal;
        // Both probes sit on node A, so the label tells their entries apart.
        late.Label = "B";
        loop.Frame();
        // B was added after its Awake ran, so it only logs from OnEnable's successor calls onwards.
        Assert.Equal(new[] { "B.Start", "A.Update", "B.Update" }, journal);
    }

    [Fact]
    public void Component_enabled_later_starts_before_its_first_update_and_only_once()
    {
        var loop = new HeadlessLoop();
        var journal = new List<string>();
        // Disabled from the beginning, the probe gets Awake but no OnEnable until it is switched
        // on.
        loop.Build(s => s.Node("A").With<Probe>(p => { p.Journal = journal; p.enabled = false; }));
        loop.Frame();
        Assert.Equal(new[] { "A.Awake" }, journal);

        var probe = loop.Get<Probe>("A");
        probe.enabled = true;
        loop.Frame();
        // Switching off and on between frames gives OnDisable and OnEnable, but no second Start.
        probe.enabled = false;
        probe.enabled = true;
        loop.Frame();
        Assert.Equal(new[] { "A.Awake", "A.OnEnable", "A.Start", "A.Update", "A.OnDisable", "A.OnEnable", "A.Update" }, journal);
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_subtree_and_reactivating_reenables_it()
    {
        var loop = new HeadlessLoop();
        var journal = new List<string>();
        loop.Build(s => s.Node("Root").With<Probe>(p => p.Journal = journal)
            .Child("Kid", k => k.With<Probe>(p => p.Journal = journal)
                .Child("Grandkid", g => g.With<Probe>(p => p.Journal = journal)))
            .Child("Off", k => k.Inactive().With<Probe>(p => p.Journal = journal)));
        // Uses up the Start calls of the first frame, so that the later journal holds enabling and
        // updates alone.
        loop.Frame();
        journal.Clear();

        var root = loop.Node("Root");
        root.SetActive(false);
        Assert.Equal(new[] { "Root.OnDisable", "Kid.OnDisable", "Grandkid.OnDisable" }, journal);
        Assert.False(loop.Scene.Find("/Root/Kid/Grandkid")!.ActiveInScene);
        // ActiveSelf is the node's own switch, which a parent leaves alone, while ActiveInScene
        // depends on the ancestors too. That is how reactivating Root can wake Grandkid and still
        // leave Off asleep.
        Assert.True(loop.Scene.Find("/Root/Kid/Grandkid")!.ActiveSelf);

        journal.Clear();
        loop.Frame();
        Assert.Empty(journal);

        root.SetActive(true);
        loop.Frame();
        // The node that is itself inactive stays asleep.
        Assert.Equal(new[] { "Root.OnEnable", "Kid.OnEnable", "Grandkid.OnEnable", "Root.Update", "Kid.Update", "Grandkid.Update" }, journal);
        Assert.DoesNotContain("Off.Awake", journal);
    }

    [Fact]
    public void A_component_that_throws_in_update_does_not_stop_the_others()
    {
        var loop = new HeadlessLoop();
        var journal = new List<string>();
        loop.Build(s =>
        {
            s.Node("First").With<Probe>(p => p.Journal = journal);
            s.Node("Faulty").With<Probe>(p => { p.Journal = journal; p.OnUpdate = _ => throw new InvalidOperationException("broken sensor"); });
            s.Node("Last").With<Probe>(p => p.Journal = journal);
        });
        loop.Frames(2);

        Assert.Equal(2, journal.Count(j => j == "Last.Update"));
        var errors = loop.Log.Errors.ToList();
        // One error per frame: the faulty component stays on the update list and is called again
        // in the second frame.
        Assert.Equal(2, errors.Count);
        Assert.StartsWith("InvalidOperationException in Probe on /Faulty (Update): broken sensor", errors[0].Text);
        Assert.Equal("/Faulty", errors[0].NodePath);
    }

    [Fact]
    public void Types_without_overrides_are_kept_off_the_update_list()
    {
        var loop = new HeadlessLoop();
        loop.Build(s =>
        {
            for (var i = 0; i < 10; i++) s.Node("n" + i).With<Inert>().With<Probe>();
        });
        // Of the twenty components, the ten Inert ones have no Update override and are not
        // counted.
        Assert.Equal(10, loop.Engine.UpdateCount);
        Assert.False(ComponentTypeInfo.Of(typeof(Inert)).HasUpdate);
        Assert.True(ComponentTypeInfo.Of(typeof(Probe)).HasUpdate);
    }

    [Fact]
    public void Disabling_a_behaviour_during_the_update_pass_skips_it_in_that_pass()
    {
        var loop = new HeadlessLoop();
        var journal = new List<string>();
        Probe? second = null;
        loop.Build(s =>
        {
            // A stands ahead of B in the pass, so B is switched off before its turn. The variable
            // second is set during Build, before this runs.
            s.Node("A").With<Probe>(p => { p.Journal = journal; p.OnUpdate = _ => second!.enabled = false; });
            s.Node("B").With<Probe>(out second, p => p.Journal = journal);
        });
        loop.Frame();
        Assert.DoesNotContain("B.Update", journal);
        Assert.Contains("B.OnDisable", journal);
    }

    [Fact]
    public void Components_added_during_the_pass_wait_for_the_next_frame_even_when_the_list_grows()
    {
        var loop = new HeadlessLoop();
        var journal = new List<string>();
        Probe? last = null;
        loop.Build(s =>
        {
            s.Node("Spawner").With<Probe>(p =>
            {
                p.Journal = journal;
                p.OnUpdate = self =>
                {
                    // Waiting for the second frame lets Last start and update normally first, and
                    // the journal is cleared in between.
                    if (self.Time.FrameCount != 2) return;
                    // A hundred additions in one update make a list of two grow while it is being
                    // walked.
                    for (var i = 0; i < 100; i++)
                    {
                        var spawned = self.Node.Scene!.CreateNode("spawn" + i).AddComponent<Probe>();
                        spawned.Label = "spawn";
                        spawned.Journal = journal;
                    }
                    last!.enabled = false;
                };
            });
            s.Node("Last").With<Probe>(out last, p => p.Journal = journal);
        });
        loop.Frame();
        journal.Clear();
        loop.Frame();
        Assert.DoesNotContain("Last.Update", journal);
        Assert.DoesNotContain("spawn.Update", journal);
        journal.Clear();
        loop.Frame();
        Assert.Equal(1, journal.Count(j => j == "Spawner.Update"));
        Assert.Equal(0, journal.Count(j => j == "Last.Update"));
        Assert.Equal(100, journal.Count(j => j == "spawn.Update"));
        // The 102 are Spawner, Last and the 100 spawned probes; Last is disabled and so off the
        // list.
        Assert.Equal(102 - 1, loop.Engine.UpdateCount);
    }
}

/// <summary>
/// Tests that hooks run by ascending Order and that the set of systems may change while a hook is
/// running.
/// </summary>
public class EngineSystemTests
{
    /// <summary>
    /// Logs its name first and then runs onInput, so an addition made there falls in the middle of
    /// the hook.
    /// </summary>
    private sealed class Recorder(List<string> log, string name, int order, Action? onInput = null) : EngineSystem
    {
        public override int Order => order;

        protected internal override void ReadInput()
        {
            log.Add(name);
            onInput?.Invoke();
        }
    }

    [Fact]
    public void A_system_added_during_a_hook_joins_from_the_next_hook_without_upsetting_the_others()
    {
        var loop = new HeadlessLoop();
        var log = new List<string>();
        var added = false;
        // Added out of order, so that a before b in the log comes from Order and not from the
        // order of adding.
        loop.Engine.AddSystem(new Recorder(log, "b", 2));
        loop.Engine.AddSystem(new Recorder(log, "a", 1, () =>
        {
            // ReadInput runs again in the next frame, and without the flag a second early would be
            // added then.
            if (added) return;
            added = true;
            // Order 0 puts the new system ahead of the one now running. Even so, a must not run
            // twice in this pass, nor b be skipped.
            loop.Engine.AddSystem(new Recorder(log, "early", 0));
        }));
        loop.Frame();
        Assert.Equal(new[] { "a", "b" }, log);
        log.Clear();
        loop.Frame();
        Assert.Equal(new[] { "early", "a", "b" }, log);
    }
}
