namespace Cleanroom.Platform;

/// <summary>
/// Subscriptions raised together and synchronously, in the order they were made. Unsubscribing
/// removes the most recent identical subscription. A callback that throws does not keep the
/// others from running; the first exception is rethrown once all have run.
/// </summary>
public sealed class CallbackList
{
    private readonly List<Action> subscriptions = new();
    private Action[]? snapshot;

    public bool IsEmpty => subscriptions.Count == 0;

    public int Count => subscriptions.Count;

    public void Subscribe(Action callback)
    {
        subscriptions.Add(callback);
        snapshot = null;
    }

    public void Unsubscribe(Action callback)
    {
        var i = subscriptions.LastIndexOf(callback);
        if (i < 0) return;
        subscriptions.RemoveAt(i);
        snapshot = null;
    }

    public void Clear()
    {
        subscriptions.Clear();
        snapshot = null;
    }

    public void Raise()
    {
        if (subscriptions.Count == 0) return;
        var all = snapshot ??= subscriptions.ToArray();
        Exception? first = null;
        foreach (var s in all)
        {
            try { s(); }
            catch (Exception ex) { first ??= ex; }
        }
        if (first != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(first);
    }
}

/// <summary>A <see cref="CallbackList"/> whose subscribers receive a value.</summary>
public sealed class CallbackList<T>
{
    private readonly List<Action<T>> subscriptions = new();
    private Action<T>[]? snapshot;

    public bool IsEmpty => subscriptions.Count == 0;

    public int Count => subscriptions.Count;

    public void Subscribe(Action<T> callback)
    {
        subscriptions.Add(callback);
        snapshot = null;
    }

    public void Unsubscribe(Action<T> callback)
    {
        var i = subscriptions.LastIndexOf(callback);
        if (i < 0) return;
        subscriptions.RemoveAt(i);
        snapshot = null;
    }

    public void Clear()
    {
        subscriptions.Clear();
        snapshot = null;
    }

    public void Raise(T value)
    {
        if (subscriptions.Count == 0) return;
        var all = snapshot ??= subscriptions.ToArray();
        Exception? first = null;
        foreach (var s in all)
        {
            try { s(value); }
            catch (Exception ex) { first ??= ex; }
        }
        if (first != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(first);
    }
}
