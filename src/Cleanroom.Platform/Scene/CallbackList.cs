namespace Cleanroom.Platform;

/// <summary>
/// Subscriptions raised together and synchronously, in the order they were made. Unsubscribing
/// removes the most recent identical subscription. A callback that throws does not keep the
/// others from running; the first exception is rethrown once all have run.
/// </summary>
public sealed class CallbackList
{
    private readonly Subscriptions<Action> subscriptions = new();

    public bool IsEmpty => subscriptions.Count == 0;

    public int Count => subscriptions.Count;

    public void Subscribe(Action callback) => subscriptions.Add(callback);

    public void Unsubscribe(Action callback) => subscriptions.Remove(callback);

    public void Clear() => subscriptions.Clear();

    public void Raise()
    {
        if (subscriptions.Count == 0) return;
        Exception? first = null;
        foreach (var s in subscriptions.Snapshot())
        {
            try { s(); }
            catch (Exception ex) { first ??= ex; }
        }
        Subscriptions<Action>.Rethrow(first);
    }
}

/// <summary>A <see cref="CallbackList"/> whose subscribers receive a value.</summary>
public sealed class CallbackList<T>
{
    private readonly Subscriptions<Action<T>> subscriptions = new();

    public bool IsEmpty => subscriptions.Count == 0;

    public int Count => subscriptions.Count;

    public void Subscribe(Action<T> callback) => subscriptions.Add(callback);

    public void Unsubscribe(Action<T> callback) => subscriptions.Remove(callback);

    public void Clear() => subscriptions.Clear();

    public void Raise(T value)
    {
        if (subscriptions.Count == 0) return;
        Exception? first = null;
        foreach (var s in subscriptions.Snapshot())
        {
            try { s(value); }
            catch (Exception ex) { first ??= ex; }
        }
        Subscriptions<Action<T>>.Rethrow(first);
    }
}
