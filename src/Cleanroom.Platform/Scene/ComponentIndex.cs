namespace Cleanroom.Platform;

/// <summary>
/// Per-type, per-name and per-tag indexes of what is in the scenes, so that lookups need not
/// walk the tree. Each concrete component type keeps a change stamp, renewed whenever one of its
/// components comes or goes, becomes active or inactive, or moves in the hierarchy; a cached query
/// holds while none of the types it covers has changed since it was built. Entries know their own
/// place in their lists, so that taking one out costs the same however long the list.
/// </summary>
internal sealed class ComponentIndex
{
    private readonly Engine engine;
    private readonly Dictionary<Type, TypeEntry> byType = new();
    private readonly Dictionary<string, NodeSet> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, NodeSet> byTag = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, Query> queries = new();
    private readonly List<SceneNode> subtree = new();
    private int version = 1;
    private int stamp = 1;
    private int everythingStamp;
    private int orderStamp = 1;
    private int numberedStamp;
    private int typesVersion;

    public ComponentIndex(Engine engine)
    {
        this.engine = engine;
    }

    /// <summary>Counts up with every change of components, activity or hierarchy anywhere.</summary>
    public int Version => version;

    /// <summary>The hierarchy order may have changed (a node moved, a scene was added or replaced).</summary>
    public void StructureChanged()
    {
        version++;
        orderStamp++;
    }

    /// <summary>Every cached lookup is dropped: the scenes themselves changed.</summary>
    public void EverythingChanged()
    {
        StructureChanged();
        everythingStamp = ++stamp;
    }

    /// <summary>A subtree moved in the hierarchy (new parent, new place among its siblings, another scene).</summary>
    public void SubtreeMoved(SceneNode root)
    {
        StructureChanged();
        subtree.Clear();
        root.CollectSelfAndDescendants(subtree);
        foreach (var n in subtree) TouchAll(n);
        subtree.Clear();
    }

    /// <summary>These nodes became active or inactive.</summary>
    public void ActivityChanged(List<SceneNode> nodes)
    {
        version++;
        foreach (var n in nodes) TouchAll(n);
    }

    /// <summary>A component's own state that lookups filter on changed (it was destroyed).</summary>
    public void ComponentChanged(Component c)
    {
        version++;
        Touch(c);
    }

    private void TouchAll(SceneNode n)
    {
        var components = n.Components;
        for (var i = 0; i < components.Count; i++) Touch(components[i]);
    }

    private void Touch(Component c)
    {
        if (byType.TryGetValue(c.GetType(), out var entry)) entry.Stamp = ++stamp;
    }

    public void Register(SceneNode node)
    {
        Add(byName, node.Name, node, names: true);
        Add(byTag, node.Tag, node, names: false);
        var components = node.Components;
        for (var i = 0; i < components.Count; i++) Register(components[i]);
    }

    public void Unregister(SceneNode node)
    {
        Remove(byName, node.Name, node);
        Remove(byTag, node.Tag, node);
        var components = node.Components;
        for (var i = 0; i < components.Count; i++) Unregister(components[i]);
    }

    public void Register(Component c)
    {
        if (c.indexSlot >= 0) return;
        var t = c.GetType();
        if (!byType.TryGetValue(t, out var entry))
        {
            byType[t] = entry = new TypeEntry();
            typesVersion++;
        }
        c.indexSlot = entry.Items.Count;
        entry.Items.Add(c);
        entry.Stamp = ++stamp;
        version++;
    }

    public void Unregister(Component c)
    {
        if (c.indexSlot >= 0 && byType.TryGetValue(c.GetType(), out var entry))
        {
            var items = entry.Items;
            var last = items.Count - 1;
            var slot = c.indexSlot;
            if (slot <= last && items[slot] == c)
            {
                if (slot != last)
                {
                    items[slot] = items[last];
                    items[slot].indexSlot = slot;
                }
                items.RemoveAt(last);
            }
            entry.Stamp = ++stamp;
        }
        c.indexSlot = -1;
        version++;
    }

    public void NodeRenamed(SceneNode node, string oldName)
    {
        Remove(byName, oldName, node);
        Add(byName, node.Name, node, names: true);
        version++;
    }

    public void NodeRetagged(SceneNode node, string oldTag)
    {
        Remove(byTag, oldTag, node);
        Add(byTag, node.Tag, node, names: false);
        version++;
    }

    private sealed class TypeEntry
    {
        public readonly List<Component> Items = new();
        public int Stamp;
    }

    /// <summary>The nodes of one name or tag, in no particular order; each node knows its slot.</summary>
    private sealed class NodeSet(bool names)
    {
        public readonly bool Names = names;
        public readonly List<SceneNode> Items = new(1);
    }

    private static ref int SlotIn(NodeSet set, SceneNode n)
    {
        if (set.Names) return ref n.nameSlot;
        return ref n.tagSlot;
    }

    private static void Add(Dictionary<string, NodeSet> map, string key, SceneNode n, bool names)
    {
        if (!map.TryGetValue(key, out var set)) map[key] = set = new NodeSet(names);
        SlotIn(set, n) = set.Items.Count;
        set.Items.Add(n);
    }

    private static void Remove(Dictionary<string, NodeSet> map, string key, SceneNode n)
    {
        if (!map.TryGetValue(key, out var set)) return;
        ref var slot = ref SlotIn(set, n);
        var items = set.Items;
        var last = items.Count - 1;
        if (slot < 0 || slot > last || items[slot] != n) return;
        if (slot != last)
        {
            var moved = items[last];
            items[slot] = moved;
            SlotIn(set, moved) = slot;
        }
        items.RemoveAt(last);
        slot = -1;
        if (items.Count == 0) map.Remove(key);
    }

    // ---- hierarchy order ------------------------------------------------------------------

    private void EnsureOrder()
    {
        if (numberedStamp == orderStamp) return;
        var order = 0;
        foreach (var scene in engine.LoadedScenes)
            foreach (var root in scene.Roots)
                Number(root, ref order);
        numberedStamp = orderStamp;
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
        public int Stamp = -1;
        public int TypesVersion = -1;
        public readonly List<TypeEntry> Sources = new();
        public readonly List<Component> Items = new();
        public Array? Typed;
    }

    private bool IsCurrent(Query q)
    {
        if (q.Stamp < everythingStamp) return false;
        var sources = q.Sources;
        for (var i = 0; i < sources.Count; i++)
            if (sources[i].Stamp > q.Stamp) return false;
        return true;
    }

    private Query GetQuery(Type type)
    {
        if (!queries.TryGetValue(type, out var q)) queries[type] = q = new Query();
        if (q.TypesVersion != typesVersion)
        {
            // A type seen for the first time may be one this query covers.
            var before = q.Sources.Count;
            q.Sources.Clear();
            foreach (var (t, entry) in byType)
                if (type.IsAssignableFrom(t)) q.Sources.Add(entry);
            q.TypesVersion = typesVersion;
            if (q.Sources.Count != before) q.Stamp = -1;
        }
        if (q.Stamp >= 0 && IsCurrent(q)) return q;
        q.Items.Clear();
        foreach (var entry in q.Sources)
            foreach (var c in entry.Items)
                if (c.IsAlive && c.Node.ActiveInScene) q.Items.Add(c);
        if (q.Items.Count > 1)
        {
            EnsureOrder();
            q.Items.Sort(CompareComponents);
        }
        q.Typed = null;
        q.Stamp = stamp;
        return q;
    }

    /// <summary>Changes whenever the result of a lookup of the type would.</summary>
    public int LookupVersion(Type type) => GetQuery(type).Stamp;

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

    /// <summary>Adds the active nodes with the tag to a list the caller keeps, in no set order, allocating nothing.</summary>
    public void CollectWithTag(string tag, List<SceneNode> into)
    {
        if (!byTag.TryGetValue(tag, out var set)) return;
        foreach (var n in set.Items)
            if (n.ActiveInScene) into.Add(n);
    }

    /// <summary>
    /// The component of the type on the first active node with the tag, in hierarchy order, that
    /// <paramref name="accept"/> takes; nodes without one are passed over. Allocates nothing.
    /// </summary>
    public T? FirstWithTag<T>(string tag, Func<T, bool> accept) where T : class =>
        byTag.TryGetValue(tag, out var set)
            ? First(set, accept, static (n, take) => n.GetComponent<T>() is { } c && take(c))?.GetComponent<T>()
            : null;

    private SceneNode? FirstActive(Dictionary<string, NodeSet> map, string key) =>
        map.TryGetValue(key, out var set) ? First(set, 0, static (_, _) => true) : null;

    /// <summary>The first active node of the set, in hierarchy order, that <paramref name="accept"/> takes.</summary>
    private SceneNode? First<TState>(NodeSet set, TState state, Func<SceneNode, TState, bool> accept)
    {
        SceneNode? best = null;
        var ordered = false;
        foreach (var n in set.Items)
        {
            if (!n.ActiveInScene || !accept(n, state)) continue;
            if (best != null)
            {
                if (!ordered) { EnsureOrder(); ordered = true; }
                if (n.hierarchyOrder >= best.hierarchyOrder) continue;
            }
            best = n;
        }
        return best;
    }

    private List<SceneNode> AllActive(Dictionary<string, NodeSet> map, string key)
    {
        var result = new List<SceneNode>();
        if (!map.TryGetValue(key, out var set)) return result;
        foreach (var n in set.Items)
            if (n.ActiveInScene) result.Add(n);
        if (result.Count > 1)
        {
            EnsureOrder();
            result.Sort((a, b) => a.hierarchyOrder.CompareTo(b.hierarchyOrder));
        }
        return result;
    }
}
