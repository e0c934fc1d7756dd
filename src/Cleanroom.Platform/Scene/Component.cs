using System.Collections;
using System.Numerics;

namespace Cleanroom.Platform;

/// <summary>
/// A piece of behaviour or data on a scene node. Life-cycle methods are virtual; the engine
/// calls only those a type overrides.
/// </summary>
public abstract partial class Component
{
    internal bool awoken;
    internal bool enabledInScene;
    internal bool started;
    internal bool destroyPending;
    internal bool startQueued;
    internal int updateSlot = -1;
    internal int fixedUpdateSlot = -1;
    internal int lateUpdateSlot = -1;
    internal int indexSlot = -1;

    private SceneNode? node;

    /// <summary>The node this component belongs to.</summary>
    public SceneNode Node
    {
        get => node ?? throw new InvalidOperationException($"{GetType().Name} is not on a node");
        internal set => node = value;
    }

    /// <summary>False once the component (or its node) has been destroyed.</summary>
    public bool IsAlive { get; internal set; } = true;

    /// <summary>Counts the component's destructions, as <see cref="SceneNode.Generation"/> does for nodes.</summary>
    public int Generation { get; internal set; }

    public string Name => node?.Name ?? GetType().Name;

    public string Tag => Node.Tag;

    public bool CompareTag(string tag) => Node.Tag == tag;

    /// <summary>The engine running this component's scene.</summary>
    public Engine Engine => node?.Scene?.Engine ?? throw new InvalidOperationException($"{GetType().Name} on {node?.Path ?? "no node"} is not in a running scene");

    public GameTime Time => Engine.Time;

    public Log Log => Engine.Log;

    /// <summary>Shorthands for the node's transform.</summary>
    public Vector3 Position { get => Node.Position; set => Node.Position = value; }

    public Quaternion Rotation { get => Node.Rotation; set => Node.Rotation = value; }

    // ---- life cycle ------------------------------------------------------------------------

    /// <summary>Once, when the node first becomes active in a scene.</summary>
    protected virtual void Awake() { }

    protected virtual void OnEnable() { }

    /// <summary>Once, before the component's first Update.</summary>
    protected virtual void Start() { }

    protected virtual void Update() { }

    protected virtual void FixedUpdate() { }

    protected virtual void LateUpdate() { }

    protected virtual void OnDisable() { }

    protected virtual void OnDestroy() { }

    /// <summary>
    /// A destroyed component of a pooled template's instance is taken again: its authored fields
    /// are already set back from the template; set the rest of its state back to how a new one
    /// starts, keeping what can be kept (lists, arrays, built shapes). Awake, OnEnable and Start follow as for a new one.
    /// </summary>
    protected virtual void Reuse() { }

    internal void ResetForReuse()
    {
        awoken = false;
        enabledInScene = false;
        started = false;
        destroyPending = false;
        startQueued = false;
        updateSlot = fixedUpdateSlot = lateUpdateSlot = indexSlot = -1;
        IsAlive = true;
        Reuse();
    }

    internal void RunAwake() => Awake();
    internal void RunOnEnable() => OnEnable();
    internal void RunStart() => Start();
    internal void RunUpdate() => Update();
    internal void RunFixedUpdate() => FixedUpdate();
    internal void RunLateUpdate() => LateUpdate();
    internal void RunOnDisable() => OnDisable();
    internal void RunOnDestroy() => OnDestroy();

    // ---- finding partners ------------------------------------------------------------------

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => Node.TryGetComponent(out component);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Node.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => Node.GetComponentInParent<T>(includeInactive);

    public T AddComponent<T>() where T : Component, new() => Node.AddComponent<T>();

    /// <summary>The first active component of the type in the scenes, in hierarchy order.</summary>
    public T? FindFirst<T>() where T : class => Engine.FindFirst<T>();

    public IReadOnlyList<T> FindAll<T>() where T : class => Engine.FindAll<T>();

    // ---- routines and delayed calls --------------------------------------------------------

    /// <summary>Starts a timed routine owned by this component; its first step runs now.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine) => Engine.Routines.Start(this, routine);

    public void StopRoutine(RoutineHandle? handle)
    {
        if (handle != null) node?.Scene?.Engine.Routines.Stop(handle);
    }

    public void StopAllRoutines() => node?.Scene?.Engine.Routines.StopAll(this);

    /// <summary>Calls one of this component's own parameterless methods by name after a delay.</summary>
    public void Invoke(string methodName, float delay) => Engine.Routines.Invoke(this, methodName, delay);

    public void CancelInvoke() => node?.Scene?.Engine.Routines.CancelInvokes(this, null);

    public void CancelInvoke(string methodName) => node?.Scene?.Engine.Routines.CancelInvokes(this, methodName);

    public bool IsInvoking(string methodName) => node?.Scene?.Engine.Routines.IsInvoking(this, methodName) ?? false;

    // ---- creating and destroying -----------------------------------------------------------

    public void Destroy(SceneNode? target, float delay = 0) => Engine.Destroy(target, delay);

    public void Destroy(Component? target, float delay = 0) => Engine.Destroy(target, delay);

    public SceneNode Instantiate(SceneNode template, SceneNode? parent = null) => Engine.Instantiate(template, parent);

    public SceneNode Instantiate(SceneNode template, Vector3 position, Quaternion rotation, SceneNode? parent = null) =>
        Engine.Instantiate(template, position, rotation, parent);

    public override string ToString() => $"{GetType().Name} on {node?.Path ?? "no node"}";
}
