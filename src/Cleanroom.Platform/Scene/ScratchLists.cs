namespace Cleanroom.Platform;

/// <summary>
/// Lists lent out for the length of one call and given back, so that the engine's walks of subtrees
/// and components make no garbage. A call that runs inside another (a reaction that switches more
/// nodes) takes a list of its own. One engine, one thread: each engine keeps its own.
/// </summary>
internal sealed class ScratchLists<T>
{
    private readonly Stack<List<T>> free = new();

    public List<T> Rent() => free.Count > 0 ? free.Pop() : new List<T>();

    public void Return(List<T> list)
    {
        list.Clear();
        free.Push(list);
    }

    /// <summary>A copy of the items, to walk while the original may change.</summary>
    public List<T> Copy(IReadOnlyList<T> items)
    {
        var list = Rent();
        for (var i = 0; i < items.Count; i++) list.Add(items[i]);
        return list;
    }
}
