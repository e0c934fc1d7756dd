namespace Cleanroom.Platform;

/// <summary>
/// An editor-bound event list: bound calls authored in content, run in order, plus callbacks
/// that code adds and removes at run time. Only the bound calls can be counted and read.
/// </summary>
public sealed class EventList
{
    private readonly List<BoundCall> calls = new();
    private readonly List<Action> listeners = new();

    public EventList() { }

    public EventList(IEnumerable<BoundCall> calls)
    {
        this.calls.AddRange(calls);
    }

    /// <summary>The number of bound calls (run-time callbacks are not counted).</summary>
    public int Count => calls.Count;

    public IReadOnlyList<BoundCall> Calls => calls;

    public string GetMethodName(int index) => calls[index].Method;

    public EventList Add(BoundCall call)
    {
        calls.Add(call);
        return this;
    }

    /// <summary>Binds a call of a target's method, as content does.</summary>
    public EventList Add(object target, string method) => Add(new BoundCall(target, method));

    public EventList Add(object target, string method, object? argument) => Add(new BoundCall(target, method, argument, true));

    /// <summary>The callbacks code has added.</summary>
    public int ListenerCount => listeners.Count;

    public void AddListener(Action callback) => listeners.Add(callback);

    /// <summary>Removes the most recently added identical callback.</summary>
    public void RemoveListener(Action callback)
    {
        var i = listeners.LastIndexOf(callback);
        if (i >= 0) listeners.RemoveAt(i);
    }

    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Runs the bound calls in order, then the callbacks. Calls on destroyed targets are skipped.</summary>
    public void Invoke()
    {
        if (calls.Count > 0)
        {
            foreach (var call in calls.ToArray()) call.Invoke();
        }
        if (listeners.Count > 0)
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
        if (calls.Count > 0)
        {
            foreach (var call in calls.ToArray())
            {
                if (call.HasArgument) call.Invoke();
                else call.InvokeWith(value);
            }
        }
        if (listeners.Count > 0)
        {
            foreach (var l in listeners.ToArray()) l();
        }
    }

    /// <summary>A copy whose targets and arguments are mapped (templates re-point references into the clone).</summary>
    public EventList CloneWith(Func<object?, object?> map)
    {
        var copy = new EventList();
        foreach (var c in calls) copy.calls.Add(c.WithTarget(map(c.Target), map(c.Argument)));
        return copy;
    }
}
