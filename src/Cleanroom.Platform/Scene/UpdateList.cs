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
    private int cursor;

    // The array a pass walks; a removal clears its slot here too, in case an addition during the
    // pass has moved the list to a bigger array.
    private Component?[]? iterating;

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
        if (iterating != null && slot < iterating.Length) iterating[slot] = null;
        slot = -1;
        holes++;
    }

    public void Run(Engine engine)
    {
        if (passes == 0 && holes > 0) Compact();
        switch (kind)
        {
            case Kind.Update: Run<UpdateCall>(engine); break;
            case Kind.FixedUpdate: Run<FixedUpdateCall>(engine); break;
            default: Run<LateUpdateCall>(engine); break;
        }
    }

    private interface ICall
    {
        static abstract void Call(Component c);
    }

    private struct UpdateCall : ICall
    {
        public static void Call(Component c) => c.RunUpdate();
    }

    private struct FixedUpdateCall : ICall
    {
        public static void Call(Component c) => c.RunFixedUpdate();
    }

    private struct LateUpdateCall : ICall
    {
        public static void Call(Component c) => c.RunLateUpdate();
    }

    // Specialised per kind by the JIT. The pass itself has no protected region, so its loop stays
    // tight; an exception unwinds to Run, which logs it and resumes at the next component.
    private void Run<TCall>(Engine engine) where TCall : struct, ICall
    {
        passes++;
        var n = count;
        cursor = 0;
        var outer = iterating;
        iterating = items;
        while (cursor < n)
        {
            try
            {
                Pass<TCall>(n);
            }
            catch (Exception ex)
            {
                engine.Log.Exception(ex, iterating[cursor], kind.ToString());
                cursor++;
            }
        }
        iterating = outer;
        passes--;
        if (passes == 0 && holes > 0) Compact();
    }

    private void Pass<TCall>(int n) where TCall : struct, ICall
    {
        var arr = iterating!;
        for (var i = cursor; i < n; i++)
        {
            cursor = i;
            var c = arr[i];
            if (c != null && c.started) TCall.Call(c);
        }
        cursor = n;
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
