using System.Collections;

namespace Cleanroom.Platform;

/// <summary>
/// The ordered children of a node (or roots of a scene). Taking one off either end costs the same
/// however many there are, and a node is looked for from both ends at once, so that destroying
/// every child of a node, first to last or last to first, takes time in proportion to their number.
/// </summary>
internal sealed class NodeList : IReadOnlyList<SceneNode>
{
    private SceneNode?[] items = Array.Empty<SceneNode?>();
    private int head;
    private int count;
    private int version;

    public int Count => count;

    public SceneNode this[int index]
    {
        get
        {
            if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
            return items[head + index]!;
        }
    }

    public void Add(SceneNode node)
    {
        if (head + count == items.Length) MakeRoom();
        items[head + count] = node;
        count++;
        version++;
    }

    public void Insert(int index, SceneNode node)
    {
        if ((uint)index > (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        if (head + count == items.Length) MakeRoom();
        Array.Copy(items, head + index, items, head + index + 1, count - index);
        items[head + index] = node;
        count++;
        version++;
    }

    public int IndexOf(SceneNode node)
    {
        for (int front = 0, back = count - 1; front <= back; front++, back--)
        {
            if (items[head + front] == node) return front;
            if (items[head + back] == node) return back;
        }
        return -1;
    }

    public bool Remove(SceneNode node)
    {
        var index = IndexOf(node);
        if (index < 0) return false;
        RemoveAt(index);
        return true;
    }

    public void Clear()
    {
        Array.Clear(items, head, count);
        head = 0;
        count = 0;
        version++;
    }

    public void RemoveAt(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        if (index < count / 2)
        {
            // Nearer the front: the ones before it move one place on.
            Array.Copy(items, head, items, head + 1, index);
            items[head] = null;
            head++;
        }
        else
        {
            Array.Copy(items, head + index + 1, items, head + index, count - index - 1);
            items[head + count - 1] = null;
        }
        count--;
        if (count == 0) head = 0;
        version++;
    }

    /// <summary>Room for one more at the end: the items move back to the start when half the array lies before them, else it grows.</summary>
    private void MakeRoom()
    {
        if (head > 0 && head >= items.Length / 2)
        {
            Array.Copy(items, head, items, 0, count);
            Array.Clear(items, count, head);
            head = 0;
            return;
        }
        var bigger = new SceneNode?[Math.Max(4, items.Length * 2)];
        Array.Copy(items, head, bigger, 0, count);
        items = bigger;
        head = 0;
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<SceneNode> IEnumerable<SceneNode>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks the list; like a list's, it fails when the list changes under it.</summary>
    public struct Enumerator : IEnumerator<SceneNode>
    {
        private readonly NodeList list;
        private readonly int version;
        private int index;

        internal Enumerator(NodeList list)
        {
            this.list = list;
            version = list.version;
            index = -1;
        }

        public readonly SceneNode Current => list.items[list.head + index]!;

        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (version != list.version) throw new InvalidOperationException("the list of nodes changed while it was walked");
            index++;
            return index < list.count;
        }

        public void Reset() => index = -1;

        public readonly void Dispose() { }
    }
}
