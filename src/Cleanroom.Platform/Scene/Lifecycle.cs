namespace Cleanroom.Platform;

/// <summary>
/// Awake, OnEnable, Start, the per-frame lists, OnDisable and OnDestroy: who gets which call
/// when nodes become active or inactive and behaviours are switched.
/// </summary>
internal sealed class Lifecycle
{
    private readonly Engine engine;
    private readonly List<SceneNode> scratch = new();
    private readonly ScratchLists<SceneNode> nodeLists = new();
    private readonly ScratchLists<Component> componentLists = new();
    private List<Component> startQueue = new();
    private List<Component> startSpare = new();

    public Lifecycle(Engine engine)
    {
        this.engine = engine;
        Updates = new UpdateList(UpdateList.Kind.Update);
        FixedUpdates = new UpdateList(UpdateList.Kind.FixedUpdate);
        LateUpdates = new UpdateList(UpdateList.Kind.LateUpdate);
    }

    public UpdateList Updates { get; }
    public UpdateList FixedUpdates { get; }
    public UpdateList LateUpdates { get; }

    private static bool IsSwitchedOn(Component c) => c is not Behaviour b || b.enabled;

    /// <summary>Recomputes "active in the scene" below a node and sends the calls for every change.</summary>
    public void RefreshActivity(SceneNode root)
    {
        var nodes = nodeLists.Rent();
        root.CollectSelfAndDescendants(nodes);
        var changed = nodeLists.Rent();
        foreach (var n in nodes)
        {
            var now = n.ComputeActiveInScene();
            if (now == n.activeInScene) continue;
            n.activeInScene = now;
            changed.Add(n);
        }
        nodeLists.Return(nodes);
        if (changed.Count == 0)
        {
            nodeLists.Return(changed);
            return;
        }
        engine.Index.ActivityChanged(changed);
        foreach (var n in changed)
        {
            // A reaction earlier in this pass may have switched the node again.
            var components = componentLists.Copy(n.Components);
            if (n.activeInScene)
            {
                foreach (var c in components)
                    if (n.activeInScene) Activate(c);
            }
            else
            {
                foreach (var c in components)
                    if (!n.activeInScene) Deactivate(c);
            }
            componentLists.Return(components);
        }
        nodeLists.Return(changed);
    }

    public void Activate(Component c)
    {
        if (!c.IsAlive) return;
        if (!c.awoken)
        {
            c.awoken = true;
            var info = ComponentTypeInfo.Of(c.GetType());
            if (!info.HasStart) c.started = true;
            if (info.HasAwake) Call(c, static x => x.RunAwake(), "Awake");
        }
        if (c.IsAlive && c.Node.activeInScene && IsSwitchedOn(c)) Enable(c);
    }

    private void Deactivate(Component c)
    {
        Disable(c);
        engine.Routines.StopAll(c);
    }

    public void EnabledChanged(Behaviour b)
    {
        if (!b.Node.activeInScene || !b.awoken) return;
        if (b.enabled) Enable(b);
        else Disable(b);
    }

    private void Enable(Component c)
    {
        if (c.enabledInScene) return;
        c.enabledInScene = true;
        var info = ComponentTypeInfo.Of(c.GetType());
        if (info.HasUpdate) Updates.Add(c);
        if (info.HasFixedUpdate) FixedUpdates.Add(c);
        if (info.HasLateUpdate) LateUpdates.Add(c);
        if (!c.started && !c.startQueued)
        {
            c.startQueued = true;
            startQueue.Add(c);
        }
        if (info.HasOnEnable) Call(c, static x => x.RunOnEnable(), "OnEnable");
    }

    private void Disable(Component c)
    {
        if (!c.enabledInScene) return;
        c.enabledInScene = false;
        Updates.Remove(c);
        FixedUpdates.Remove(c);
        LateUpdates.Remove(c);
        if (ComponentTypeInfo.Of(c.GetType()).HasOnDisable) Call(c, static x => x.RunOnDisable(), "OnDisable");
    }

    /// <summary>Start for every enabled component that has not started, including ones enabled by another's Start.</summary>
    public void RunStarts()
    {
        while (startQueue.Count > 0)
        {
            var batch = startQueue;
            startQueue = startSpare;
            startSpare = batch;
            foreach (var c in batch)
            {
                c.startQueued = false;
                if (!c.IsAlive || !c.enabledInScene || c.started) continue;
                c.started = true;
                Call(c, static x => x.RunStart(), "Start");
            }
            batch.Clear();
        }
    }

    /// <summary>Tears a component down now: OnDisable, OnDestroy, routines and delayed calls end.</summary>
    public void DestroyNow(Component c)
    {
        if (!c.IsAlive) return;
        Disable(c);
        engine.Routines.Forget(c);
        if (c.awoken && ComponentTypeInfo.Of(c.GetType()).HasOnDestroy) Call(c, static x => x.RunOnDestroy(), "OnDestroy");
        // OnDestroy may have started routines or delayed calls of its own; they end with it.
        engine.Routines.Forget(c);
        c.IsAlive = false;
        c.Generation++;
        engine.Index.ComponentChanged(c);
    }

    private void Call(Component c, Action<Component> call, string what)
    {
        try { call(c); }
        catch (Exception ex) { engine.Log.Exception(ex, c, what); }
    }

    /// <summary>Collects a subtree, parent before children, into a reused list.</summary>
    public List<SceneNode> Subtree(SceneNode root)
    {
        scratch.Clear();
        root.CollectSelfAndDescendants(scratch);
        return scratch;
    }
}
