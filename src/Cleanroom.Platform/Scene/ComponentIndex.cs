namespace Cleanroom.Platform;

/// <summary>
/// Per-type, per-name and per-tag indexes of what is in the scenes, so that lookups need not
/// walk the tree. Query results are cached until the next structural change.
/// </summary>
internal sealed class ComponentIndex
{
    private readonly Engine engine;
    private readonly Dictionary<Type, List<Component>> byType = new();
    private readonly Dictionary<string, List<SceneNode>> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<SceneNode>> byTag = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, Query> queries = new();
    private int version = 1;
    private int orderVersion;
    private int typesVersion;

    public ComponentIndex(Engine engine)
    {
        this.engine = engine;
    }

    public int Version => version;

    public void StructureChanged() => version++;

    public void Register(SceneNode node)
    {
        Add(byName, node.Name, node);
        Add(byTag, node.Tag, node);
        foreach (var c in node.Components) Register(c);
    }

    public void Unregister(SceneNode node)
    {
        Remove(byName, node.Name, node);
        Remove(byTag, node.Tag, node);
        foreach (var c in node.Components) Unregister(c);
    }

    public void Register(Component c)
    {
        var t = c.GetType();
        if (!byType.TryGetValue(t, out var list))
        {
            byType[t] = list = new List<Component>();
            typesVersion++;
        }
        list.Add(c);
        version++;
    }

    public void Unregister(Component c)
    {
        if (byType.TryGetValue(c.GetType(), out var list)) list.Remove(c);
        version++;
    }

    public void NodeRenamed(SceneNode node, string oldName)
    {
        Remove(byName, oldName, node);
        Add(byName, node.Name, node);
        version++;
    }

    public void NodeRetagged(SceneNode node, string oldTag)
    {
        Remove(byTag, oldTag, node);
        Add(byTag, node.Tag, node);
        version++;
    }

    private static void Add(Dictionary<string, List<SceneNode>> map, string key, SceneNode n)
    {
        if (!map.TryGetValue(key, out var list)) map[key] = list = new List<SceneNode>(1);
        list.Add(n);
    }

    private static void Remove(Dictionary<string, List<SceneNode>> map, string key, SceneNode n)
    {
        if (map.TryGetValue(key, out var list))
        {
            list.Remove(n);
            if (list.Count == 0) map.Remove(key);
        }
    }

    // ---- hierarchy order ------------------------------------------------------------------

    private void EnsureOrder()
    {
        if (orderVersion == version) return;
        var order = 0;
        foreach (var scene in engine.LoadedScenes)
            foreach (var root in scene.Roots)
                Number(root, ref order);
        orderVersion = version;
    }

    private static void Number(SceneNode n, ref int order)
    {
        n.hierarchyOrder = order++;
        foreach (var c in n.Children) Number(c, ref order);
    }

    private int CompareComponents(Component a, Component b)
    {
        var na = a.Node;
        var nb = b.Node;
        if (na != nb) return na.hierarchyOrder.CompareTo(nb.hierarchyOrder);
        return IndexOn(na, a).CompareTo(IndexOn(nb, b));
    }

    private static int IndexOn(SceneNode n, Component c)
    {
        var list = n.Components;
        for (var i = 0; i < list.Count; i++)
            if (list[i] == c) return i;
        return int.MaxValue;
    }

    // ---- queries --------------------------------------------------------------------------

    private sealed class Query
    {
        public int Version;
        public int TypesVersion = -1;
        public readonly List<List<Component>> Sources = new();
        public readonly List<Component> Items = new();
        public Array? Typed;
    }

    private Query GetQuery(Type type)
    {
        if (!queries.TryGetValue(type, out var q)) queries[type] = q = new Query();
        if (q.Version == version) return q;
        if (q.TypesVersion != typesVersion)
        {
            q.Sources.Clear();
            foreach (var (t, list) in byType)
                if (type.IsAssignableFrom(t)) q.Sources.Add(list);
            q.TypesVersion = typesVersion;
        }
        q.Items.Clear();
        foreach (var list in q.Sources)
            foreach (var c in list)
                if (c.IsAlive && c.Node.ActiveInScene) q.Items.Add(c);
        if (q.Items.Count > 1)
        {
            EnsureOrder();
            q.Items.Sort(CompareComponents);
        }
        q.Typed = null;
        q.Version = version;
        return q;
    }

    public T? FindFirst<T>() where T : class
    {
        var q = GetQuery(typeof(T));
        return q.Items.Count > 0 ? (T)(object)q.Items[0] : null;
    }

    public IReadOnlyList<T> FindAll<T>() where T : class
    {
        var q = GetQuery(typeof(T));
        if (q.Typed is not T[] typed)
        {
            typed = new T[q.Items.Count];
            for (var i = 0; i < typed.Length; i++) typed[i] = (T)(object)q.Items[i];
            q.Typed = typed;
        }
        return typed;
    }

    public IReadOnlyList<Component> FindAll(Type type) => GetQuery(type).Items.ToArray();

    public SceneNode? FindNodeByName(string name) => FirstActive(byName, name);

    public SceneNode? FindWithTag(string tag) => FirstActive(byTag, tag);

    public List<SceneNode> FindAllWithTag(string tag) => AllActive(byTag, tag);

    public List<SceneNode> FindAllByName(string name) => AllActive(byName, name);

    private SceneNode? FirstActive(Dictionary<string, List<SceneNode>> map, string key)
    {
        if (!map.TryGetValue(key, out var list)) return null;
        SceneNode? best = null;
        var ordered = false;
        foreach (var n in list)
        {
            if (!n.ActiveInScene) continue;
            if (best == null) { best = n; continue; }
            if (!ordered) { EnsureOrder(); ordered = true; }
            if (n.hierarchyOrder < best.hierarchyOrder) best = n;
        }
        return best;
    }

    private List<SceneNode> AllActive(Dictionary<string, List<SceneNode>> map, string key)
    {
        var result = new List<SceneNode>();
        if (!map.TryGetValue(key, out var list)) return result;
        foreach (var n in list)
            if (n.ActiveInScene) result.Add(n);
        if (result.Count > 1)
        {
            EnsureOrder();
            result.Sort((a, b) => a.hierarchyOrder.CompareTo(b.hierarchyOrder));
        }
        return result;
    }
}
