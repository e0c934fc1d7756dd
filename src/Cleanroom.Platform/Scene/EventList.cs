namespace Cleanroom.Platform;

/// <summary>
/// An editor-bound event list: bound calls authored in content, run in order, plus callbacks
/// that code adds and removes at run time. Only the bound calls can be counted and read.
/// </summary>
public sealed class EventList
{
    // Made on first use: most event lists of a cloned node stay empty all their life.
    private List<BoundCall>? calls;
    private List<Action>? listeners;

    public EventList() { }

    public EventList(IEnumerable<BoundCall> calls)
    {
        this.calls = new List<BoundCall>(calls);
    }

    /// <summary>The number of bound calls (run-time callbacks are not counted).</summary>
    public int Count => calls?.Count ?? 0;

    public IReadOnlyList<BoundCall> Calls => calls ?? (IReadOnlyList<BoundCall>)Array.Empty<BoundCall>();

    public string GetMethodName(int index) => (calls ?? throw new ArgumentOutOfRangeException(nameof(index)))[index].Method;

    public EventList Add(BoundCall call)
    {
        (calls ??= new List<BoundCall>()).Add(call);
        return this;
    }

    /// <summary>Binds a call of a target's method, as content does.</summary>
    public EventList Add(object target, string method) => Add(new BoundCall(target, method));

    public EventList Add(object target, string method, object? argument) => Add(new BoundCall(target, method, argument, true));

    /// <summary>The callbacks code has added.</summary>
    public int ListenerCount => listeners?.Count ?? 0;

    public void AddListener(Action callback) => (listeners ??= new List<Action>()).Add(callback);

    /// <summary>Removes the most recently added identical callback.</summary>
    public void RemoveListener(Action callback)
    {
        if (listeners == null) return;
        var i = listeners.LastIndexOf(callback);
        if (i >= 0) listeners.RemoveAt(i);
    }

    public void RemoveAllListeners() => listeners?.Clear();

    /// <summary>Runs the bound calls in order, then the callbacks. Calls on destroyed targets are skipped.</summary>
    public void Invoke()
    {
        if (calls is { Count: > 0 })
        {
            foreach (var call in calls.ToArray()) call.Invoke();
        }
        if (listeners is { Count: > 0 })
        {
            foreach (var l in listeners.ToArray()) l();
        }
    }

    /// <summary>
    /// Runs the list for an event that carries a value (an input action's context, a toggle's new
    /// state): bound calls without an argument of their own receive the value; then the callbacks.
    /// </summary>
    public void Invoke(object? value)
    {
        if (calls is { Count: > 0 })
        {
            foreach (var call in calls.ToArray())
            {
                if (call.HasArgument) call.Invoke();
                else call.InvokeWith(value);
            }
        }
        if (listeners is { Count: > 0 })
        {
            foreach (var l in listeners.ToArray()) l();
        }
    }

    /// <summary>A copy whose targets and arguments are mapped (templates re-point references into the clone).</summary>
    internal EventList CloneWith(Dictionary<object, object> map)
    {
        var copy = new EventList();
        CopyInto(copy, map);
        return copy;
    }

    /// <summary>Makes another event list the same as this one would be cloned, in its own lists: the calls re-pointed, no listeners.</summary>
    internal void CopyInto(EventList other, Dictionary<object, object> map)
    {
        other.listeners?.Clear();
        other.calls?.Clear();
        if (calls == null) return;
        other.calls ??= new List<BoundCall>(calls.Count);
        foreach (var c in calls) other.calls.Add(c.WithTarget(Mapped(c.Target, map), Mapped(c.Argument, map)));
    }

    private static object? Mapped(object? value, Dictionary<object, object> map) =>
        value != null && map.TryGetValue(value, out var mapped) ? mapped : value;
}
