namespace Cleanroom.Platform;

/// <summary>
/// Components with one per-frame method, in the order they were enabled. Removal leaves a hole
/// that is closed after the pass, so that a pass never skips or repeats a component.
/// </summary>
internal sealed class UpdateList(UpdateList.Kind kind)
{
    public enum Kind { Update, FixedUpdate, LateUpdate }

    private Component?[] items = new Component?[64];
    private int count;
    private int holes;
    private int passes;

    public int Count => count - holes;

    private ref int Slot(Component c)
    {
        switch (kind)
        {
            case Kind.Update: return ref c.updateSlot;
            case Kind.FixedUpdate: return ref c.fixedUpdateSlot;
            default: return ref c.lateUpdateSlot;
        }
    }

    public void Add(Component c)
    {
        ref var slot = ref Slot(c);
        if (slot >= 0) return;
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count] = c;
        slot = count++;
    }

    public void Remove(Component c)
    {
        ref var slot = ref Slot(c);
        if (slot < 0) return;
        items[slot] = null;
        slot = -1;
        holes++;
        if (passes == 0) Compact();
    }

    public void Run(Engine engine)
    {
        passes++;
        var n = count;
        for (var i = 0; i < n; i++)
        {
            var c = items[i];
            if (c == null || !c.started) continue;
            try
            {
                switch (kind)
                {
                    case Kind.Update: c.RunUpdate(); break;
                    case Kind.FixedUpdate: c.RunFixedUpdate(); break;
                    default: c.RunLateUpdate(); break;
                }
            }
            catch (Exception ex)
            {
                engine.Log.Exception(ex, c, kind.ToString());
            }
        }
        passes--;
        if (passes == 0 && holes > 0) Compact();
    }

    private void Compact()
    {
        var w = 0;
        for (var r = 0; r < count; r++)
        {
            var c = items[r];
            if (c == null) continue;
            items[w] = c;
            Slot(c) = w;
            w++;
        }
        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }
}
