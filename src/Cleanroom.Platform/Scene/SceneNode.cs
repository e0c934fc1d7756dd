using System.Numerics;

namespace Cleanroom.Platform;

/// <summary>
/// An object of the scene tree: name, tag, layer, active flag, transform and components.
/// A node without a scene is a template (or a tree being built) and never runs its components.
/// </summary>
public sealed class SceneNode
{
    public const string DefaultTag = "Untagged";

    private readonly NodeList children = new();
    private readonly List<Component> components = new();
    private string name;
    private string tag = DefaultTag;
    private int layer;
    private bool activeSelf = true;

    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 world = Matrix4x4.Identity;
    private Matrix4x4 worldInverse = Matrix4x4.Identity;
    private bool worldDirty = true;
    private bool inverseDirty = true;

    internal bool activeInScene;
    internal int hierarchyOrder;
    internal bool destroyPending;
    internal int nameSlot = -1;
    internal int tagSlot = -1;

    // Who is told when the pose or layer changes; the watcher uses changeQueued to hear of a node once.
    private INodeWatcher? watcher;
    private int watchers;
    internal bool changeQueued;

    // The kept instance of a pooled template this node belongs to, and whether this node is such a template.
    internal NodePool.Instance? pooledIn;
    internal sbyte pooledTemplate;

    public SceneNode(string name = "Node")
    {
        this.name = name;
    }

    public string Name
    {
        get => name;
        set
        {
            if (name == value) return;
            var old = name;
            name = value;
            Scene?.Engine.Index.NodeRenamed(this, old);
        }
    }

    public string Tag
    {
        get => tag;
        set
        {
            var v = string.IsNullOrEmpty(value) ? DefaultTag : value;
            if (tag == v) return;
            var old = tag;
            tag = v;
            Scene?.Engine.Index.NodeRetagged(this, old);
        }
    }

    /// <summary>Layer 0–31; physics and rendering filter by it.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "a layer is 0 to 31");
            if (layer == value) return;
            layer = value;
            watcher?.NodeChanged(this);
        }
    }

    /// <summary>The scene the node lives in; null for templates and trees not yet attached.</summary>
    public Scene? Scene { get; internal set; }

    public Engine? Engine => Scene?.Engine;

    /// <summary>False once the node has been destroyed.</summary>
    public bool IsAlive { get; internal set; } = true;

    /// <summary>
    /// Counts the node's destructions. The engine hands the nodes of some templates out again once
    /// they are destroyed; whoever keeps a node across frames keeps a <see cref="NodeHandle"/>,
    /// which tells the node it kept from the same object made anew.
    /// </summary>
    public int Generation { get; internal set; }

    public SceneNode? Parent { get; private set; }

    public IReadOnlyList<SceneNode> Children => children;

    public IReadOnlyList<Component> Components => components;

    public bool ActiveSelf => activeSelf;

    /// <summary>The node and all its parents are active, and it is in a scene.</summary>
    public bool ActiveInScene => activeInScene;

    /// <summary>Counts up whenever the world pose of this node may have changed.</summary>
    public int PoseVersion { get; private set; }

    public SceneNode Root
    {
        get
        {
            var n = this;
            while (n.Parent != null) n = n.Parent;
            return n;
        }
    }

    /// <summary>"/Root/Child/Leaf".</summary>
    public string Path
    {
        get
        {
            if (Parent == null) return "/" + name;
            return Parent.Path + "/" + name;
        }
    }

    public int SiblingIndex => Parent != null ? Parent.children.IndexOf(this) : Scene?.RootIndexOf(this) ?? 0;

    public override string ToString() => Path;

    // ---- activity ---------------------------------------------------------------------

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        RefreshActivity();
    }

    internal void RefreshActivity()
    {
        var engine = Scene?.Engine;
        if (engine == null) return;
        engine.Lifecycle.RefreshActivity(this);
    }

    internal bool ComputeActiveInScene() =>
        Scene != null && IsAlive && activeSelf && (Parent == null || Parent.activeInScene);

    // ---- hierarchy --------------------------------------------------------------------

    /// <summary>Moves the node under a new parent (null: a root of its scene).</summary>
    /// <param name="worldPositionStays">Keep the world pose (true) or the local pose (false).</param>
    public void SetParent(SceneNode? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        if (parent != null)
        {
            for (var p = parent; p != null; p = p.Parent)
                if (p == this) throw new InvalidOperationException($"{Path} cannot become a child of its own descendant {parent.Path}");
        }

        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }

        var oldScene = Scene;
        DetachFromParent();
        if (parent != null)
        {
            Parent = parent;
            parent.children.Add(this);
            var newScene = parent.Scene;
            if (newScene != oldScene) MoveToScene(oldScene, newScene);
            else oldScene?.Engine.Index.SubtreeMoved(this);
        }
        else if (oldScene != null)
        {
            oldScene.AddRootInternal(this);
            oldScene.Engine.Index.SubtreeMoved(this);
        }

        MarkWorldDirty();
        if (worldPositionStays)
        {
            Position = wp;
            Rotation = wr;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
        }
        RefreshActivity();
    }

    private static float SafeDiv(float a, float b) => b == 0 ? a : a / b;

    public void SetSiblingIndex(int index)
    {
        if (Parent != null)
        {
            Parent.children.Remove(this);
            Parent.children.Insert(Math.Clamp(index, 0, Parent.children.Count), this);
        }
        else Scene?.MoveRoot(this, index);
        Scene?.Engine.Index.SubtreeMoved(this);
    }

    internal void SetParentDetached() => DetachFromParent();

    /// <summary>Whether this node is a template whose instances are kept for reuse (it carries <see cref="Pooled"/>).</summary>
    internal bool IsPooledTemplate
    {
        get
        {
            if (pooledTemplate == 0) pooledTemplate = (sbyte)(Scene == null && GetComponent<Pooled>() != null ? 1 : -1);
            return pooledTemplate > 0;
        }
    }

    internal List<Component> ComponentList => components;

    /// <summary>Puts a destroyed node, out of every scene, back as its template has it: name, tag, layer, pose, active flag, no children, no parent.</summary>
    internal void ResetFrom(SceneNode template)
    {
        name = template.name;
        tag = template.tag;
        layer = template.layer;
        activeSelf = template.activeSelf;
        localPosition = template.localPosition;
        localRotation = template.localRotation;
        localScale = template.localScale;
        worldDirty = inverseDirty = true;
        PoseVersion++;
        activeInScene = false;
        destroyPending = false;
        changeQueued = false;
        Parent = null;
        // Children that came from elsewhere are let go; the template's own are linked again.
        for (var i = 0; i < children.Count; i++)
            if (children[i].Parent == this) children[i].Parent = null;
        children.Clear();
        IsAlive = true;
    }

    /// <summary>Takes a destroyed child off this (destroyed) node's list, without any of the scene's bookkeeping.</summary>
    internal void UnlinkChild(SceneNode child)
    {
        children.Remove(child);
        if (child.Parent == this) child.Parent = null;
    }

    /// <summary>Links a child under this node as a template's tree has it, without any of the scene's bookkeeping (both are out of every scene).</summary>
    internal void LinkChild(SceneNode child)
    {
        child.Parent = this;
        children.Add(child);
    }

    /// <summary>Links a detached tree under a parent without waking it; <see cref="RefreshAfterAttach"/> does that.</summary>
    internal void SetParentDetachedTo(SceneNode parent)
    {
        Parent = parent;
        parent.children.Add(this);
        MarkWorldDirty();
    }

    internal void RefreshAfterAttach(Scene? scene)
    {
        MoveToScene(null, scene);
        RefreshActivity();
    }

    private void DetachFromParent()
    {
        if (Parent != null)
        {
            Parent.children.Remove(this);
            Parent = null;
        }
        else Scene?.RemoveRootInternal(this);
    }

    internal void MoveToScene(Scene? from, Scene? to)
    {
        if (from == to) return;
        var engineFrom = from?.Engine;
        var engineTo = to?.Engine;
        if (engineFrom != null && engineTo != null && engineFrom != engineTo)
            throw new InvalidOperationException("a node cannot move between engines");
        MoveSubtreeToScene(from, to);
        (engineTo ?? engineFrom)?.Index.SubtreeMoved(this);
    }

    // Parent before children, as the index expects.
    private void MoveSubtreeToScene(Scene? from, Scene? to)
    {
        if (from != null && to == null) from.Engine.Index.Unregister(this);
        Scene = to;
        if (from == null && to != null) to.Engine.Index.Register(this);
        for (var i = 0; i < children.Count; i++) children[i].MoveSubtreeToScene(from, to);
    }

    /// <summary>The node itself, then its descendants depth-first, parent before children.</summary>
    public IEnumerable<SceneNode> SelfAndDescendants()
    {
        var stack = new Stack<SceneNode>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            yield return n;
            for (var i = n.children.Count - 1; i >= 0; i--) stack.Push(n.children[i]);
        }
    }

    internal void CollectSelfAndDescendants(List<SceneNode> into)
    {
        into.Add(this);
        foreach (var c in children) c.CollectSelfAndDescendants(into);
    }

    /// <summary>A direct child by name, or a relative path "A/B".</summary>
    public SceneNode? FindChild(string nameOrPath)
    {
        var node = this;
        foreach (var part in nameOrPath.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneNode? next = null;
            foreach (var c in node.children)
                if (c.name == part) { next = c; break; }
            if (next == null) return null;
            node = next;
        }
        return node;
    }

    public SceneNode? GetChild(int index) => index >= 0 && index < children.Count ? children[index] : null;

    public bool IsChildOf(SceneNode other)
    {
        for (var p = this; p != null; p = p.Parent)
            if (p == other) return true;
        return false;
    }

    // ---- components -------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type", nameof(type));
        var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        c.Node = this;
        components.Add(c);
        var engine = Scene?.Engine;
        if (engine == null) return;
        engine.Index.Register(c);
        if (activeInScene) engine.Lifecycle.Activate(c);
    }

    /// <summary>Room for this many components, so that a clone's list is made once at its full size.</summary>
    internal void ReserveComponents(int count)
    {
        if (components.Capacity < count) components.Capacity = count;
    }

    internal void DetachComponent(Component c)
    {
        components.Remove(c);
        Scene?.Engine.Index.Unregister(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && c.IsAlive) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && c.IsAlive) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && c.IsAlive) list.Add(t);
        return list;
    }

    /// <summary>First component of the type on this node or a descendant, depth-first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInScene && Scene != null) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in children)
        {
            if (!includeInactive && !child.activeSelf) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeSelf) return;
        foreach (var c in components)
            if (c is T t && c.IsAlive) into.Add(t);
        foreach (var child in children) child.CollectInChildren(into, includeInactive);
    }

    /// <summary>First component of the type on this node or one of its parents, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var n = this; n != null; n = n.Parent)
        {
            if (!includeInactive && Scene != null && !n.activeInScene) continue;
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---- transform --------------------------------------------------------------------

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkWorldDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); MarkWorldDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkWorldDirty(); }
    }

    /// <summary>Local Euler angles in degrees, applied about z, then x, then y.</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (worldDirty)
            {
                world = Parent == null ? LocalMatrix : LocalMatrix * Parent.LocalToWorld;
                worldDirty = false;
            }
            return world;
        }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            if (inverseDirty || worldDirty)
            {
                Matrix4x4.Invert(LocalToWorld, out worldInverse);
                inverseDirty = false;
            }
            return worldInverse;
        }
    }

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set
        {
            LocalPosition = Parent == null ? value : Vector3.Transform(value, Parent.WorldToLocal);
        }
    }

    public Quaternion Rotation
    {
        get => Parent == null ? localRotation : Quaternion.Normalize(Parent.Rotation * localRotation);
        set
        {
            LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
        }
    }

    /// <summary>World scale, ignoring any skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => Parent == null ? localScale : Parent.LossyScale * localScale;

    public Vector3 Forward => Vector3.Transform(-Vector3.UnitZ, Rotation);
    public Vector3 Back => -Forward;
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>A point from local to world space.</summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, WorldToLocal);

    /// <summary>A direction from local to world space, unaffected by scale.</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 worldDir) => Vector3.Transform(worldDir, Quaternion.Inverse(Rotation));

    /// <summary>A vector from local to world space, affected by scale and rotation.</summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorld);

    public void Translate(Vector3 delta, bool inWorldSpace = false) =>
        Position += inWorldSpace ? delta : TransformDirection(delta);

    public void Rotate(Quaternion delta, bool inWorldSpace = false)
    {
        if (inWorldSpace) Rotation = delta * Rotation;
        else LocalRotation = localRotation * delta;
    }

    /// <summary>Turns the node so that its forward points at the target.</summary>
    public void LookAt(Vector3 target, Vector3? up = null)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(Vector3.Normalize(dir), up ?? Vector3.UnitY);
    }

    private void MarkWorldDirty()
    {
        worldDirty = true;
        inverseDirty = true;
        PoseVersion++;
        watcher?.NodeChanged(this);
        foreach (var c in children) c.MarkWorldDirty();
    }

    /// <summary>From now on the watcher hears of every change of this node's pose or layer (counted: one stop per start).</summary>
    internal void Watch(INodeWatcher by)
    {
        watcher = by;
        watchers++;
    }

    internal void Unwatch()
    {
        if (--watchers > 0) return;
        watchers = 0;
        watcher = null;
    }
}
