namespace Cleanroom.Platform;

/// <summary>A loaded scene: its root nodes in order.</summary>
public sealed class Scene
{
    private readonly NodeList roots = new();

    internal Scene(Engine engine, string name, int buildIndex)
    {
        Engine = engine;
        Name = name;
        BuildIndex = buildIndex;
    }

    public Engine Engine { get; }

    public string Name { get; }

    /// <summary>Position in the build list, or -1 for a scene outside it.</summary>
    public int BuildIndex { get; }

    public IReadOnlyList<SceneNode> Roots => roots;

    /// <summary>Creates a node in this scene, under a parent or as a root.</summary>
    public SceneNode CreateNode(string name, SceneNode? parent = null)
    {
        var node = new SceneNode(name);
        if (parent != null) node.SetParent(parent, false);
        else Add(node);
        return node;
    }

    /// <summary>Makes a detached node tree a root of this scene; its components wake as it becomes active.</summary>
    public void Add(SceneNode root)
    {
        if (root.Parent != null) throw new InvalidOperationException($"{root.Path} has a parent; only a root can be added to a scene");
        if (root.Scene == this) return;
        if (root.Scene != null) root.Scene.RemoveRootInternal(root);
        var from = root.Scene;
        AddRootInternal(root);
        root.MoveToScene(from, this);
        root.RefreshActivity();
    }

    /// <summary>A node by path from the roots, "/Root/Child", or by name anywhere when no slash is given.</summary>
    public SceneNode? Find(string pathOrName)
    {
        if (!pathOrName.Contains('/'))
        {
            foreach (var r in roots)
                foreach (var n in r.SelfAndDescendants())
                    if (n.Name == pathOrName) return n;
            return null;
        }
        // Walked segment by segment, without splitting the path, since walkthroughs ask every frame.
        var path = pathOrName.AsSpan();
        var first = NextSegment(path, 0, out var next);
        if (first.IsEmpty) return null;
        foreach (var r in roots)
        {
            if (!first.SequenceEqual(r.Name)) continue;
            var node = r;
            var at = next;
            while (node != null)
            {
                var part = NextSegment(path, at, out at);
                if (part.IsEmpty) return node;
                SceneNode? child = null;
                var children = node.Children;
                for (var i = 0; i < children.Count; i++)
                    if (part.SequenceEqual(children[i].Name)) { child = children[i]; break; }
                node = child;
            }
        }
        return null;
    }

    /// <summary>The next non-empty segment of a slash-separated path from <paramref name="start"/>; empty at the end.</summary>
    private static ReadOnlySpan<char> NextSegment(ReadOnlySpan<char> path, int start, out int after)
    {
        var i = start;
        while (i < path.Length && path[i] == '/') i++;
        var end = i;
        while (end < path.Length && path[end] != '/') end++;
        after = end;
        return path[i..end];
    }

    internal void AddRootInternal(SceneNode node) => roots.Add(node);

    internal void RemoveRootInternal(SceneNode node) => roots.Remove(node);

    internal int RootIndexOf(SceneNode node) => roots.IndexOf(node);

    internal void MoveRoot(SceneNode node, int index)
    {
        roots.Remove(node);
        roots.Insert(Math.Clamp(index, 0, roots.Count), node);
    }

    public override string ToString() => Name;
}
