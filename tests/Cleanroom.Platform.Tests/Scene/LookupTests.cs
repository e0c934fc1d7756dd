/*
 * Checks the engine's lookups by type, name, tag and path against small trees built in code. Tests
 * mostly start from the shared `Tree` helper, change the hierarchy, and compare the result with
 * hand-written values or with `Walk`, which reads the scenes directly without using a lookup. The
 * engine's own lookups give active nodes only, in depth-first order, while `Scene.Find` also
 * reaches inactive ones, so tests use it to get at a node that is switched off.
 */
using Cleanroom.Platform;

namespace Cleanroom.Platform.Tests.Scene;

public class LookupTests
{
    /// <summary>
    /// The values 1 to 7 follow the depth-first order, so an array of expected values checks both
    /// which nodes were found and their order. C is inactive while its child C1 is not itself
    /// switched off, which lets tests tell a node's own state from the state it gets from its
    /// parent.
    /// </summary>
    private static HeadlessLoop Tree()
    {
        // Depth-first order: A, A1, A1a, A2, B, C(inactive), C1
        var loop = new HeadlessLoop();
        loop.Build(s =>
        {
            s.Node("A").Tagged("Door").With<Inert>(i => i.Value = 1)
                .Child("A1", a1 => a1.With<Inert>(i => i.Value = 2).Child("A1a", x => x.Tagged("Door").With<Inert>(i => i.Value = 3)))
                .Child("A2", a2 => a2.With<Inert>(i => i.Value = 4));
            s.Node("B").Tagged("Door").With<Inert>(i => i.Value = 5);
            s.Node("C").Inactive().Tagged("Door").With<Inert>(i => i.Value = 6).Child("C1", c => c.With<Inert>(i => i.Value = 7));
        });
        return loop;
    }

    [Fact]
    public void Lookups_by_type_follow_hierarchy_order_and_ignore_inactive_objects()
    {
        var loop = Tree();
        // 6 and 7 are missing: C is inactive, and C1 is hidden with it.
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, loop.Engine.FindAll<Inert>().Select(i => i.Value));
        Assert.Equal(1, loop.Engine.FindFirst<Inert>()!.Value);

        // Switching off A takes 1 to 4 out together, so the first one left is B's 5.
        loop.Node("A").SetActive(false);
        Assert.Equal(5, loop.Engine.FindFirst<Inert>()!.Value);

        // C is switched on before A, yet 6 and 7 still come last below, so the order follows the
        // hierarchy and not the time of activation.
        loop.Scene.Find("/C")!.SetActive(true);
        loop.Node("A").SetActive(true);
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7 }, loop.Engine.FindAll<Inert>().Select(i => i.Value));
    }

    [Fact]
    public void Reparenting_and_sibling_moves_change_the_order()
    {
        var loop = Tree();
        loop.Node("B").SetSiblingIndex(0);
        Assert.Equal(5, loop.Engine.FindFirst<Inert>()!.Value);
        // A2 leaves A and comes under B, which is now the first root: B 5, A2 4, then A 1, A1 2,
        // A1a 3.
        loop.Node("A2").SetParent(loop.Node("B"));
        Assert.Equal(new[] { 5, 4, 1, 2, 3 }, loop.Engine.FindAll<Inert>().Select(i => i.Value));
    }

    [Fact]
    public void Lookups_by_base_type_and_interface_find_every_matching_type()
    {
        var loop = new HeadlessLoop();
        loop.Build(s => s.Node("X").With<Probe>().With<Inert>());
        // Both components on X count as a `Component`, but just one of them is a `Behaviour`, so a
        // lookup by base type has to sort by real type.
        Assert.Equal(2, loop.Engine.FindAll<Component>().Count);
        Assert.Single(loop.Engine.FindAll<Behaviour>());
    }

    [Fact]
    public void Nodes_by_name_and_tag_are_active_only_and_in_order()
    {
        var loop = Tree();
        Assert.Equal(new[] { "A", "A1a", "B" }, loop.Engine.FindAllWithTag("Door").Select(n => n.Name));
        Assert.Equal("A", loop.Engine.FindWithTag("Door")!.Name);
        Assert.Null(loop.Engine.FindNode("C1"));
        // A name with slashes is followed as a path from the root.
        Assert.Equal("A1a", loop.Engine.FindNode("/A/A1/A1a")!.Name);

        var collected = new List<SceneNode> { loop.Scene.Find("/C")! }; // kept; the inactive C is not added again
        loop.Engine.CollectWithTag("Door", collected);
        // The names are sorted before comparing, so this checks what the list holds and not where
        // the new nodes were put.
        Assert.Equal(new[] { "A", "A1a", "B", "C" }, collected.Select(n => n.Name).Order());

        // A new tag or name on a living node must reach the lookups at once: A1a leaves the "Door"
        // nodes, and B is found as "Bee" and no longer as "B".
        loop.Node("A1a").Tag = "Floor";
        Assert.Equal(new[] { "A", "B" }, loop.Engine.FindAllWithTag("Door").Select(n => n.Name));
        loop.Node("B").Name = "Bee";
        Assert.NotNull(loop.Engine.FindNode("Bee"));
        Assert.Null(loop.Engine.FindNode("B"));
    }

    [Fact]
    public void Components_in_children_and_parents()
    {
        var loop = Tree();
        var a = loop.Node("A");
        Assert.Equal(new[] { 1, 2, 3, 4 }, a.GetComponentsInChildren<Inert>().Select(i => i.Value));
        // With A1 off, its child A1a is hidden too, so 2 and 3 both drop out and 1 and 4 stay.
        loop.Node("A1").SetActive(false);
        Assert.Equal(new[] { 1, 4 }, a.GetComponentsInChildren<Inert>().Select(i => i.Value));
        Assert.Equal(new[] { 1, 2, 3, 4 }, a.GetComponentsInChildren<Inert>(includeInactive: true).Select(i => i.Value));
        // The search begins at the node itself: A2 has no children and still gives its own 4.
        Assert.Equal(4, loop.Node("A2").GetComponentInChildren<Inert>()!.Value);
        Assert.Null(loop.Node("A2").GetComponentInParent<Probe>());
        var leaf = loop.Scene.Find("/A/A1/A1a")!;
        // The leaf's own 3 and A1's 2 are passed over because A1 is still off, so the first active
        // holder upwards is A with 1. With inactive ones included, the leaf itself answers with 3.
        Assert.Equal(1, leaf.GetComponentInParent<Inert>()!.Value);
        Assert.Equal(3, leaf.GetComponentInParent<Inert>(includeInactive: true)!.Value);
    }

    [Fact]
    public void Kept_nodes_survive_a_scene_load()
    {
        var loop = new HeadlessLoop();
        var source = new CodeSceneSource()
            .Add("One", s => { s.Node("Keeper").With<Inert>(i => i.Value = 9); s.Node("Plain").With<Inert>(); })
            .Add("Two", s => s.Node("Fresh").With<Inert>(i => i.Value = 2));
        loop.Engine.Scenes.Source = source;
        loop.Engine.Scenes.SetBuildList(new[] { "One", "Two" });
        loop.Load("One");
        var keeper = loop.Node("Keeper");
        loop.Engine.KeepAcrossLoads(keeper);
        var plain = loop.Node("Plain");

        // `LoadScene` only asks for the change. The next frame carries it out, so "One" is still
        // the active scene straight after the call.
        loop.Engine.Scenes.LoadScene("Two");
        Assert.Equal("One", loop.Engine.ActiveScene.Name);
        loop.Frame();
        Assert.Equal("Two", loop.Engine.ActiveScene.Name);
        Assert.True(keeper.IsAlive);
        Assert.False(plain.IsAlive);
        // The active scene's nodes come first and the kept ones after them: Fresh 2, then Keeper
        // 9.
        Assert.Equal(new[] { 2, 9 }, loop.Engine.FindAll<Inert>().Select(i => i.Value));
    }

    /// <summary>What a lookup of the type must give: a walk of the scenes, active nodes only, in hierarchy order.</summary>
    private static List<T> Walk<T>(Engine engine) where T : class =>
        engine.ActiveScene.Roots.Concat(engine.PersistentScene.Roots).SelectMany(r => r.SelfAndDescendants())
            .Where(n => n.ActiveInScene).SelectMany(n => n.Components).Where(c => c.IsAlive).OfType<T>().ToList();

    /// <summary>
    /// Each text selects a case in the switch of the test below. The last one has no case of its
    /// own and runs as the default, so a new text needs its own case or it will repeat that change.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "switch off a node of one type", "switch on a node of the other type", "move a subtree ahead", "move a node among its siblings",
        "add a component", "destroy a component", "destroy a node", "keep a node across loads",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Cached_lookups_of_every_type_give_what_a_walk_of_the_tree_gives_after_a_change(string change)
    {
        var loop = Tree();
        // Adds a second type to the tree, with one active `Probe` on D and one on the inactive D1,
        // so a change can touch one type's lookup and leave the other's alone.
        loop.Build(s => s.Node("D").With<Probe>(p => p.Label = "d").Child("D1", d => d.Inactive().With<Probe>(p => p.Label = "d1")));
        var engine = loop.Engine;
        // Compares whole lists of the same component objects in order. `Component` covers both
        // types in one lookup, and the last line also holds when no `Probe` is active, as both
        // sides are then null.
        void Check()
        {
            Assert.Equal(Walk<Inert>(engine), engine.FindAll<Inert>());
            Assert.Equal(Walk<Probe>(engine), engine.FindAll<Probe>());
            Assert.Equal(Walk<Component>(engine), engine.FindAll<Component>());
            Assert.Equal(Walk<Probe>(engine).FirstOrDefault(), engine.FindFirst<Probe>());
        }
        // This first check fills the lookups before the change. Without it the second check would
        // build them afresh and could not show a stale result.
        Check();
        switch (change)
        {
            case "switch off a node of one type": loop.Node("A1").SetActive(false); break;
            case "switch on a node of the other type": loop.Scene.Find("/D/D1")!.SetActive(true); break;
            // D becomes the first root and A2 goes under it, so the active `Inert` values should
            // read 4, 1, 2, 3, 5.
            case "move a subtree ahead": loop.Node("D").SetSiblingIndex(0); loop.Node("A2").SetParent(loop.Node("D")); break;
            case "move a node among its siblings": loop.Node("A2").SetSiblingIndex(0); break;
            case "add a component": loop.Node("B").AddComponent<Probe>(); break;
            case "destroy a component": engine.DestroyImmediate(loop.Node("A").GetComponent<Inert>()!); break;
            // A1a goes with its parent, which leaves 1, 4, 5.
            case "destroy a node": engine.DestroyImmediate(loop.Node("A1")); break;
            default: engine.KeepAcrossLoads(loop.Node("A")); break;
        }
        Check();
    }

    [Fact]
    public void A_change_to_other_types_keeps_a_lookup_and_its_version()
    {
        var loop = Tree();
        loop.Build(s => s.Node("D").With<Probe>());
        var engine = loop.Engine;
        var all = engine.FindAll<Inert>();
        var version = engine.LookupVersion<Inert>();
        // D holds only a `Probe`, so the `Inert` lookup must hand back the very same list object
        // and the same version. Switching off B, which holds an `Inert`, must then change the
        // version and drop the 5.
        loop.Node("D").SetActive(false);
        Assert.Same(all, engine.FindAll<Inert>());
        Assert.Equal(version, engine.LookupVersion<Inert>());
        loop.Node("B").SetActive(false);
        Assert.NotEqual(version, engine.LookupVersion<Inert>());
        Assert.Equal(new[] { 1, 2, 3, 4 }, engine.FindAll<Inert>().Select(i => i.Value));
    }

    [Fact]
    public void Destroying_some_of_many_nodes_of_one_name_and_tag_leaves_the_others_found()
    {
        var loop = new HeadlessLoop();
        loop.Build(s =>
        {
            for (var i = 0; i < 6; i++) s.Node("Item").Tagged("Stock").With<Inert>(x => x.Value = i);
        });
        var engine = loop.Engine;
        // This list is taken before the changes and keeps its six entries, so `items[4]` still
        // means the fifth node after two others are destroyed.
        var items = engine.FindAllWithTag("Stock");
        engine.DestroyImmediate(items[0]);
        engine.DestroyImmediate(items[3]);
        items[4].Name = "Other";
        // 0 and 3 are destroyed and 4 has a new name, so 1, 2 and 5 are left under "Item". 4 still
        // has the tag and shows up in the next check.
        Assert.Equal(new[] { items[1], items[2], items[5] }, engine.FindAllWithTag("Stock").Where(n => n.Name == "Item"));
        Assert.Equal(new[] { items[1], items[2], items[4], items[5] }, engine.FindAllWithTag("Stock"));
        Assert.Same(items[1], engine.FindNode("Item"));
        Assert.Same(items[4], engine.FindNode("Other"));
        // A lookup of a single node gives the first one left, so with 1 gone both name and tag
        // must move on to 2.
        engine.DestroyImmediate(items[1]);
        Assert.Same(items[2], engine.FindNode("Item"));
        Assert.Same(items[2], engine.FindWithTag("Stock"));
    }

    /// <summary>
    /// The slash in front may be left out, and doubled or trailing slashes are skipped. A missing
    /// child or a path without any name gives null, and the inactive C is still walked through to
    /// C1.
    /// </summary>
    [Theory]
    [InlineData("/A/A1/A1a", "A1a")]
    [InlineData("A/A1/A1a", "A1a")]
    [InlineData("//A//A1/", "A1")]
    [InlineData("/A", "A")]
    [InlineData("/B/Twin", "Twin")]
    [InlineData("/A/A9", null)]
    [InlineData("/", null)]
    [InlineData("/C/C1", "C1")]
    public void A_path_is_followed_from_the_roots_trying_each_root_of_the_first_name(string path, string? expected)
    {
        var loop = Tree();
        // A second root named B, after the first, holds the child the first lacks.
        loop.Build(s => s.Node("B").Child("Twin"));
        Assert.Equal(expected, loop.Scene.Find(path)?.Name);
    }
}
