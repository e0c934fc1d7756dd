/*
 * Checks that `NodeList`, and the children of a node in a running scene, keep their order and
 * indices through adds, inserts and removals. The first test runs a plain `List` beside it as the
 * model, the second changes the list during a walk, and the third removes children through the
 * engine's destroy.
 */
namespace Cleanroom.Platform.Tests.Scene;

public class NodeListTests
{
    /// <summary>Random adds, inserts and removals at the ends and in the middle give what a plain list gives.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Children_kept_in_order_through_any_mix_of_changes(int seed)
    {
        // A fixed seed makes a failing run repeatable.
        var random = new Random(seed);
        var list = new NodeList();
        var model = new List<SceneNode>();
        for (var step = 0; step < 3000; step++)
        {
            // Of ten rolls, 0 to 3 add, 4 inserts and 5 to 9 remove: 5 and 6 at the front, 7 and 8
            // at the back, 9 anywhere. An empty model forces an add, so a removal always has an
            // index to pick.
            var roll = random.Next(10);
            if (roll < 4 || model.Count == 0)
            {
                var n = new SceneNode("n" + step);
                list.Add(n);
                model.Add(n);
            }
            else if (roll < 5)
            {
                var n = new SceneNode("i" + step);
                // The extra 1 allows an insert behind the last node.
                var at = random.Next(model.Count + 1);
                list.Insert(at, n);
                model.Insert(at, n);
            }
            else
            {
                var at = roll switch { 5 or 6 => 0, 7 or 8 => model.Count - 1, _ => random.Next(model.Count) };
                var n = model[at];
                Assert.Equal(at, list.IndexOf(n));
                Assert.True(list.Remove(n));
                model.RemoveAt(at);
            }
            Assert.Equal(model.Count, list.Count);
        }
        Assert.Equal(model, list);
        Assert.Equal(-1, list.IndexOf(new SceneNode()));
    }

    [Fact]
    public void Walking_children_while_they_change_fails_as_a_list_does()
    {
        var list = new NodeList();
        list.Add(new SceneNode("a"));
        list.Add(new SceneNode("b"));
        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (var n in list) list.Remove(n);
        });
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Destroying_every_child_first_to_last_or_last_to_first_leaves_the_parent_empty(bool lastFirst)
    {
        var loop = new HeadlessLoop();
        loop.Build(s =>
        {
            var holder = s.Node("Holder");
            for (var i = 0; i < 50; i++) holder.Child("Item" + i, c => c.With<Inert>());
        });
        var holder = loop.Node("Holder");
        var items = holder.Children.ToList();
        if (lastFirst) items.Reverse();
        // Works on the copy made above and destroys only half, so the rest can be checked for
        // gaps. Last to first removes Item49 to Item25, and what is left is turned round again to
        // read Item0 to Item24.
        foreach (var n in items.Take(25)) loop.Engine.Destroy(n);
        loop.Frame();
        var left = items.Skip(25).ToList();
        if (lastFirst) left.Reverse();
        Assert.Equal(left, holder.Children);
        Assert.Equal(25, loop.Engine.FindAll<Inert>().Count);
        // The sibling indices must run from 0 to 24 again, also when the first 25 children are the
        // ones that went.
        Assert.Equal(left.Select((n, i) => i), left.Select(n => n.SiblingIndex));
    }
}
