using System.Numerics;

namespace Cleanroom.Platform;

/// <summary>
/// The running application: clocks, log, scenes, routines, services, and the frame that
/// drives them. All of it runs on one thread.
/// </summary>
public sealed class Engine
{
    private readonly List<EngineSystem> systems = new();

    // The frame walks this copy, so a system added by another system's hook joins at the next hook.
    private EngineSystem[] systemsInOrder = Array.Empty<EngineSystem>();
    private readonly List<SceneNode> pendingNodeDestroys = new();
    private readonly List<Component> pendingComponentDestroys = new();
    // A destroy due later is for the node or component as it was then, not for the same object handed out again.
    private readonly List<(double Due, object Target, int Generation)> scheduledDestroys = new();
    private readonly ScratchLists<SceneNode> nodeLists = new();
    private readonly ScratchLists<Component> componentLists = new();
    private readonly Scene[] loaded = new Scene[2];
    private StoredSettings? settings;
    private double fixedAccumulator;

    public Engine(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        Time = new GameTime { FixedDeltaTime = Options.FixedDeltaTime };
        Log = new Log(() => Time.NowExact);
        Index = new ComponentIndex(this);
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        Random = new SharedRandom(Options.Seed ?? Environment.TickCount);
        Resources = new Resources();
        ActiveScene = new Scene(this, "Untitled", -1);
        PersistentScene = new Scene(this, "KeptAcrossLoads", -1);
        RefreshLoaded();
    }

    public EngineOptions Options { get; }
    public GameTime Time { get; }
    public Log Log { get; }
    public RoutineScheduler Routines { get; }
    public SceneManager Scenes { get; }
    public SharedRandom Random { get; }
    public Resources Resources { get; }

    /// <summary>Integer settings by key, saved in the data folder.</summary>
    public StoredSettings Settings => settings ??= new StoredSettings(
        Options.DataFolder != null ? System.IO.Path.Combine(Options.DataFolder, "settings.json") : null, Log);

    internal ComponentIndex Index { get; }
    internal Lifecycle Lifecycle { get; }
    internal NodePool Pool { get; } = new();

    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the nodes kept across scene loads.</summary>
    public Scene PersistentScene { get; }

    internal IReadOnlyList<Scene> LoadedScenes => loaded;

    public bool QuitRequested { get; internal set; }

    /// <summary>Components with a per-frame Update, for diagnostics.</summary>
    public int UpdateCount => Lifecycle.Updates.Count;

    private void RefreshLoaded()
    {
        loaded[0] = ActiveScene;
        loaded[1] = PersistentScene;
    }

    internal void ReplaceActiveScene(Scene scene)
    {
        ActiveScene = scene;
        RefreshLoaded();
        Index.EverythingChanged();
    }

    // ---- services -------------------------------------------------------------------------

    public T AddSystem<T>(T system) where T : EngineSystem
    {
        system.Engine = this;
        systems.Add(system);
        systems.Sort((a, b) => a.Order.CompareTo(b.Order));
        systemsInOrder = systems.ToArray();
        system.Attached();
        return system;
    }

    public T? GetSystem<T>() where T : EngineSystem
    {
        foreach (var s in systems)
            if (s is T t) return t;
        return null;
    }

    public T GetOrAddSystem<T>(Func<T> create) where T : EngineSystem => GetSystem<T>() ?? AddSystem(create());

    public IReadOnlyList<EngineSystem> Systems => systems;

    // ---- lookups --------------------------------------------------------------------------

    /// <summary>The first component of the type on an active node, in hierarchy order.</summary>
    public T? FindFirst<T>() where T : class => Index.FindFirst<T>();

    /// <summary>All components of the type on active nodes, in hierarchy order.</summary>
    public IReadOnlyList<T> FindAll<T>() where T : class => Index.FindAll<T>();

    public IReadOnlyList<Component> FindAll(Type type) => Index.FindAll(type);

    /// <summary>
    /// A number that stays the same exactly as long as <see cref="FindAll{T}"/> would give the same
    /// components in the same order (it then returns the same list), so that a system keeping its
    /// own list of, say, renderers need rebuild it only when this changes.
    /// </summary>
    public int LookupVersion<T>() where T : class => Index.LookupVersion(typeof(T));

    /// <summary>An active node by name, or by path from a root ("/Room/Door").</summary>
    public SceneNode? FindNode(string nameOrPath)
    {
        if (!nameOrPath.Contains('/')) return Index.FindNodeByName(nameOrPath);
        foreach (var scene in loaded)
        {
            var n = scene.Find(nameOrPath);
            if (n != null && n.ActiveInScene) return n;
        }
        return null;
    }

    public SceneNode? FindWithTag(string tag) => Index.FindWithTag(tag);

    public List<SceneNode> FindAllWithTag(string tag) => Index.FindAllWithTag(tag);

    /// <summary>Adds the active nodes with the tag to the caller's list, in no set order: for per-frame scans that must not allocate.</summary>
    public void CollectWithTag(string tag, List<SceneNode> into) => Index.CollectWithTag(tag, into);

    // ---- creation and destruction ----------------------------------------------------------

    /// <summary>Keeps a root node (with its subtree) across scene loads.</summary>
    public void KeepAcrossLoads(SceneNode node)
    {
        var root = node.Root;
        if (root.Scene == PersistentScene) return;
        PersistentScene.Add(root);
    }

    public SceneNode Instantiate(SceneNode template, SceneNode? parent = null) =>
        Cloner.Instantiate(this, template, parent, null, null);

    public SceneNode Instantiate(SceneNode template, Vector3 position, Quaternion rotation, SceneNode? parent = null) =>
        Cloner.Instantiate(this, template, parent, position, rotation);

    /// <summary>Clones the node of a component and returns the clone's matching component.</summary>
    public T Instantiate<T>(T component, SceneNode? parent = null) where T : Component
    {
        var clone = Cloner.Instantiate(this, component.Node, parent, null, null, out var map);
        return (T)map[component];
    }

    /// <summary>Destroys a node and its subtree at the end of the frame, or after a delay in game seconds.</summary>
    public void Destroy(SceneNode? node, float delay = 0)
    {
        if (node == null || !node.IsAlive) return;
        if (delay > 0) { scheduledDestroys.Add((Time.NowExact + delay, node, node.Generation)); return; }
        if (node.destroyPending) return;
        node.destroyPending = true;
        pendingNodeDestroys.Add(node);
    }

    public void Destroy(Component? component, float delay = 0)
    {
        if (component == null || !component.IsAlive) return;
        if (delay > 0) { scheduledDestroys.Add((Time.NowExact + delay, component, component.Generation)); return; }
        if (component.destroyPending) return;
        component.destroyPending = true;
        pendingComponentDestroys.Add(component);
    }

    /// <summary>Destroys a node and its subtree at once; scene unloads and tests use it.</summary>
    public void DestroyImmediate(SceneNode node)
    {
        if (!node.IsAlive) return;
        var nodes = nodeLists.Rent();
        node.CollectSelfAndDescendants(nodes);
        // Children first, so a parent's OnDestroy still finds a consistent tree above it.
        for (var i = nodes.Count - 1; i >= 0; i--)
        {
            var components = componentLists.Copy(nodes[i].Components);
            foreach (var c in components) Lifecycle.DestroyNow(c);
            componentLists.Return(components);
        }
        var scene = node.Scene;
        node.SetParentDetached();
        foreach (var n in nodes)
        {
            if (scene != null) Index.Unregister(n);
            n.IsAlive = false;
            n.Generation++;
            n.activeInScene = false;
            n.Scene = null;
        }
        // Instances of pooled templates whose nodes are all gone now wait to be taken again.
        foreach (var n in nodes)
            if (n.pooledIn != null) Pool.NodeDestroyed(n.pooledIn);
        nodeLists.Return(nodes);
        Index.StructureChanged();
    }

    public void DestroyImmediate(Component component)
    {
        if (!component.IsAlive) return;
        Lifecycle.DestroyNow(component);
        component.Node.DetachComponent(component);
    }

    private void RunDestructions()
    {
        if (scheduledDestroys.Count > 0)
        {
            var now = Time.NowExact + 1e-7;
            for (var i = 0; i < scheduledDestroys.Count; i++)
            {
                var (due, target, generation) = scheduledDestroys[i];
                if (due > now) continue;
                scheduledDestroys.RemoveAt(i--);
                if (target is SceneNode n) { if (n.Generation == generation) Destroy(n); }
                else if (target is Component c && c.Generation == generation) Destroy(c);
            }
        }
        // OnDestroy may destroy more; keep going until nothing is pending.
        while (pendingNodeDestroys.Count > 0 || pendingComponentDestroys.Count > 0)
        {
            if (pendingComponentDestroys.Count > 0)
            {
                var comps = componentLists.Copy(pendingComponentDestroys);
                pendingComponentDestroys.Clear();
                // One destroyed at once meanwhile may have been handed out again from its pool: that one stays.
                foreach (var c in comps)
                    if (c.destroyPending) DestroyImmediate(c);
                componentLists.Return(comps);
            }
            if (pendingNodeDestroys.Count > 0)
            {
                var nodes = nodeLists.Copy(pendingNodeDestroys);
                pendingNodeDestroys.Clear();
                foreach (var n in nodes)
                    if (n.destroyPending) DestroyImmediate(n);
                nodeLists.Return(nodes);
            }
        }
    }

    // ---- the frame ------------------------------------------------------------------------

    /// <summary>Runs one frame covering <paramref name="deltaSeconds"/> of real time (clamped to 0.1 s).</summary>
    public void RunFrame(float deltaSeconds)
    {
        Time.BeginFrame(deltaSeconds);

        RunSystems(Hook.ReadInput, 0);

        fixedAccumulator += Time.DeltaTime;
        var fixedDt = Time.FixedDeltaTime;
        var steps = 0;
        while (fixedAccumulator + 1e-9 >= fixedDt && steps < 16)
        {
            fixedAccumulator -= fixedDt;
            steps++;
            Time.EnterFixedStep();
            Lifecycle.RunStarts();
            Lifecycle.FixedUpdates.Run(this);
            RunSystems(Hook.FixedStep, fixedDt);
            Routines.RunFixedRoutines();
            Time.LeaveFixedStep();
        }
        if (steps == 16) fixedAccumulator = 0;

        Lifecycle.RunStarts();
        Lifecycle.Updates.Run(this);

        Routines.RunFrameRoutines();
        Routines.RunDelayedCalls();

        RunSystems(Hook.Animate, Time.DeltaTime);

        Lifecycle.LateUpdates.Run(this);

        RunSystems(Hook.Render, 0);

        Routines.RunEndOfFrameRoutines();
        RunSystems(Hook.EndOfFrame, 0);

        RunDestructions();
        Scenes.ApplyPendingLoad();
    }

    private enum Hook { ReadInput, FixedStep, Animate, Render, EndOfFrame }

    private void RunSystems(Hook hook, float dt)
    {
        var all = systemsInOrder;
        for (var i = 0; i < all.Length; i++)
        {
            var s = all[i];
            try
            {
                switch (hook)
                {
                    case Hook.ReadInput: s.ReadInput(); break;
                    case Hook.FixedStep: s.FixedStep(dt); break;
                    case Hook.Animate: s.Animate(dt); break;
                    case Hook.Render: s.Render(); break;
                    default: s.EndOfFrame(); break;
                }
            }
            catch (Exception ex)
            {
                Log.Error($"{ex.GetType().Name} in {s.GetType().Name} ({hook}): {ex.Message}\n{ex.StackTrace}");
            }
        }
    }

    internal void NotifySceneLoaded(Scene scene)
    {
        foreach (var s in systems.ToArray())
        {
            try { s.SceneLoaded(scene); }
            catch (Exception ex) { Log.Error($"{ex.GetType().Name} in {s.GetType().Name} (SceneLoaded): {ex.Message}\n{ex.StackTrace}"); }
        }
    }
}
