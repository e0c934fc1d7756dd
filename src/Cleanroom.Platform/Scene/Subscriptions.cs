namespace Cleanroom.Platform;

/// <summary>
/// The subscriptions of a callback list: appended in order, removed most recent first, and read
/// through a snapshot that a raise keeps while callbacks change the list.
/// </summary>
internal sealed class Subscriptions<TCallback> where TCallback : Delegate
{
    private readonly List<TCallback> items = new();
    private TCallback[]? snapshot;

    public int Count => items.Count;

    public void Add(TCallback callback)
    {
        items.Add(callback);
        snapshot = null;
    }

    public void Remove(TCallback callback)
    {
        var i = items.LastIndexOf(callback);
        if (i < 0) return;
        items.RemoveAt(i);
        snapshot = null;
    }

    public void Clear()
    {
        items.Clear();
        snapshot = null;
    }

    public TCallback[] Snapshot() => snapshot ??= items.ToArray();

    /// <summary>Rethrows the first exception of a raise once every callback has run.</summary>
    public static void Rethrow(Exception? first)
    {
        if (first != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(first);
    }
}
