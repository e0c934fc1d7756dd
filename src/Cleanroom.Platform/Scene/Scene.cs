namespace Cleanroom.Platform;

/// <summary>A loaded scene: its root nodes in order.</summary>
public sealed class Scene
{
    private readonly List<SceneNode> roots = new();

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
        var parts = pathOrName.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var r in roots)
        {
            if (r.Name != parts[0]) continue;
            var found = parts.Length == 1 ? r : r.FindChild(string.Join('/', parts, 1, parts.Length - 1));
            if (found != null) return found;
        }
        return null;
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
