/*
 * Steps enumerators as routines and calls parameterless methods by name after a delay. Start runs
 * a routine at once up to its first wait; Step then files the handle in one of three waiting lists
 * according to what was yielded, and the matching Run method resumes it from there. Ending a
 * routine only marks its handle, and the next pass over its list drops it. Delayed calls live in a
 * separate list that RunDelayedCalls empties as they come due. Forget clears both kinds for an
 * owner.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Cleanroom.Platform;

/// <summary>Runs timed routines and delayed calls of the engine's components.</summary>
public sealed class RoutineScheduler
{
    /// <summary>
    /// Slack in seconds for rounding in summed time: a wait due at 1.0 counts as over at
    /// 0.99999995, instead of costing one more frame.
    /// </summary>
    private const double Epsilon = 1e-7;
    /// <summary>
    /// Shared by every scheduler in the process, hence concurrent. Failed lookups are cached as
    /// null too.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> InvokeMethods = new();

    private readonly Engine engine;
    private List<RoutineHandle> frameWaiting = new();
    private List<RoutineHandle> fixedWaiting = new();
    private List<RoutineHandle> endWaiting = new();
    /// <summary>
    /// The empty list that RunList swaps in for the one it is walking, so passes reuse their
    /// storage.
    /// </summary>
    private List<RoutineHandle> spare = new();
    private readonly List<DelayedCall> delayed = new();
    /// <summary>
    /// Holds the unfinished routines of each owner, keyed by instance, so that StopAll need not
    /// search the waiting lists.
    /// </summary>
    private readonly Dictionary<Component, List<RoutineHandle>> byOwner = new(ReferenceEqualityComparer.Instance);

    internal RoutineScheduler(Engine engine)
    {
        this.engine = engine;
    }

    /// <summary>Routines that are waiting, for diagnostics.</summary>
    public int Count => frameWaiting.Count + fixedWaiting.Count + endWaiting.Count;

    /// <summary>
    /// For an inactive owner the returned handle is already done and stopped, so a routine that
    /// yields it is not left waiting forever.
    /// </summary>
    public RoutineHandle Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var handle = new RoutineHandle(owner, routine);
        if (!owner.IsAlive || !owner.Node.ActiveInScene)
        {
            engine.Log.Error($"routine of {owner.GetType().Name} cannot start: {owner.Node.Path} is not active in the scene", owner.Node);
            handle.IsDone = true;
            handle.WasStopped = true;
            return handle;
        }
        if (!byOwner.TryGetValue(owner, out var list)) byOwner[owner] = list = new List<RoutineHandle>(2);
        // Registered before the first step, because that step may already finish the routine or
        // stop all of its owner's.
        list.Add(handle);
        Step(handle);
        return handle;
    }

    public void Stop(RoutineHandle handle)
    {
        if (handle.IsDone) return;
        handle.WasStopped = true;
        Finish(handle);
    }

    /// <summary>
    /// Takes the owner's list out of the map before marking handles. The waiting lists stay
    /// untouched, which makes this callable from a routine while RunList is walking one.
    /// </summary>
    public void StopAll(Component owner)
    {
        if (!byOwner.Remove(owner, out var list)) return;
        foreach (var h in list)
        {
            if (h.IsDone) continue;
            h.IsDone = true;
            h.WasStopped = true;
        }
    }

    private void Finish(RoutineHandle handle)
    {
        handle.IsDone = true;
        if (byOwner.TryGetValue(handle.Owner, out var list))
        {
            list.Remove(handle);
            if (list.Count == 0) byOwner.Remove(handle.Owner);
        }
    }

    /// <summary>
    /// Advances a routine until it waits or ends. The stack holds nested enumerators with the
    /// innermost on top; a finished one is popped and its parent goes on within the same call, so a
    /// nested routine that never waits costs no frame.
    /// </summary>
    private void Step(RoutineHandle h)
    {
        while (!h.IsDone)
        {
            var top = h.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                engine.Log.Exception(ex, h.Owner, "routine");
                // An exception at any depth ends the whole routine; the outer enumerators are not
                // resumed.
                Finish(h);
                return;
            }
            if (h.IsDone) return; // stopped from inside its own step
            if (!moved)
            {
                h.Stack.Pop();
                if (h.Stack.Count == 0) { Finish(h); return; }
                continue;
            }
            var time = engine.Time;
            // Remembers the frame of the yield, so that Ready cannot resume the routine in that
            // same frame.
            h.Frame = time.FrameCount;
            switch (top.Current)
            {
                // The nested enumerator takes its first step right away, in this loop.
                case IEnumerator nested:
                    h.Stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    h.Wait = RoutineWait.Seconds;
                    h.Due = time.NowExact + w.Seconds;
                    frameWaiting.Add(h);
                    return;
                case WaitForSecondsUnscaled w:
                    h.Wait = RoutineWait.UnscaledSeconds;
                    h.Due = time.UnscaledTimeExact + w.Seconds;
                    frameWaiting.Add(h);
                    return;
                case WaitForEndOfFrame:
                    h.Wait = RoutineWait.EndOfFrame;
                    endWaiting.Add(h);
                    return;
                case WaitForFixedUpdate:
                    h.Wait = RoutineWait.FixedStep;
                    fixedWaiting.Add(h);
                    return;
                case RoutineHandle other:
                    h.Wait = RoutineWait.Routine;
                    h.WaitingFor = other;
                    frameWaiting.Add(h);
                    return;
                case WaitUntil u:
                    h.Wait = RoutineWait.Until;
                    h.Until = u.Condition;
                    frameWaiting.Add(h);
                    return;
                // Null and any value not matched above wait for the next frame.
                default:
                    h.Wait = RoutineWait.NextFrame;
                    frameWaiting.Add(h);
                    return;
            }
        }
    }

    private bool Ready(RoutineHandle h)
    {
        var time = engine.Time;
        // Even a wait of zero seconds, or for a routine already done, lasts until a later frame.
        if (time.FrameCount <= h.Frame) return false;
        switch (h.Wait)
        {
            case RoutineWait.Seconds: return time.NowExact + Epsilon >= h.Due;
            case RoutineWait.UnscaledSeconds: return time.UnscaledTimeExact + Epsilon >= h.Due;
            case RoutineWait.Routine: return h.WaitingFor!.IsDone;
            case RoutineWait.Until:
                try { return h.Until!(); }
                catch (Exception ex)
                {
                    engine.Log.Exception(ex, h.Owner, "routine condition");
                    // A condition that throws ends its routine; RunList sees IsDone and does not
                    // keep the handle.
                    Finish(h);
                    return false;
                }
            default: return true;
        }
    }

    /// <summary>Resumes the routines waiting for a frame, seconds, another routine or a condition.</summary>
    internal void RunFrameRoutines() => RunList(ref frameWaiting, checkReady: true);

    /// <summary>
    /// No frame check here: a routine that waits again during this pass resumes on the next one,
    /// even if both fall in the same frame.
    /// </summary>
    internal void RunFixedRoutines() => RunList(ref fixedWaiting, checkReady: false);

    internal void RunEndOfFrameRoutines() => RunList(ref endWaiting, checkReady: false);

    private void RunList(ref List<RoutineHandle> list, bool checkReady)
    {
        if (list.Count == 0) return;
        var current = list;
        // The ref parameter is the field itself, so Step files routines that wait again in the
        // fresh list, and the walk below is neither disturbed nor endless.
        list = spare;
        spare = current;
        var target = list;
        foreach (var h in current)
        {
            if (h.IsDone) continue;
            if (checkReady && !Ready(h))
            {
                if (!h.IsDone) target.Add(h);
                continue;
            }
            Step(h);
        }
        current.Clear();
    }

    // ---- delayed calls by name ----------------------------------------------------------

    public void Invoke(Component owner, string methodName, float delay)
    {
        var method = FindMethod(owner.GetType(), methodName);
        if (method == null)
        {
            engine.Log.Error($"Invoke: {owner.GetType().Name} has no method \"{methodName}\" without parameters", SafeNode(owner));
            return;
        }
        // A negative delay counts as zero, and the stored frame keeps even a zero delay from
        // running before the next frame. With NowExact at 2 and a delay of 0.5, the call is due at
        // 2.5.
        delayed.Add(new DelayedCall(owner, method, engine.Time.NowExact + Math.Max(0, delay), engine.Time.FrameCount));
    }

    private static SceneNode? SafeNode(Component c)
    {
        try { return c.Node; } catch (InvalidOperationException) { return null; }
    }

    /// <summary>
    /// Walks from the type up through its bases one level at a time, since reflection on a derived
    /// type does not return private methods of its bases. The most derived match wins.
    /// </summary>
    internal static MethodInfo? FindMethod(Type type, string name) => InvokeMethods.GetOrAdd((type, name), key =>
    {
        for (var t = key.Item1; t != null; t = t.BaseType)
        {
            var m = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null) return m;
        }
        return null;
    });

    /// <summary>
    /// A null name cancels all of the owner's waiting calls.
    /// </summary>
    public void CancelInvokes(Component owner, string? methodName) =>
        delayed.RemoveAll(d => d.Owner == owner && (methodName == null || d.Method.Name == methodName));

    public bool IsInvoking(Component owner, string methodName) =>
        delayed.Exists(d => d.Owner == owner && d.Method.Name == methodName);

    internal void RunDelayedCalls()
    {
        if (delayed.Count == 0) return;
        var now = engine.Time.NowExact;
        var frame = engine.Time.FrameCount;
        // Calls that come due are taken out first, so that a call scheduling another never loops.
        List<DelayedCall>? due = null;
        for (var i = 0; i < delayed.Count; i++)
        {
            var d = delayed[i];
            if (d.Frame < frame && now + Epsilon >= d.Due)
            {
                (due ??= new List<DelayedCall>()).Add(d);
                // Stepping back after the removal keeps the entry that slides into this place from
                // being skipped.
                delayed.RemoveAt(i--);
            }
        }
        if (due == null) return;
        // The sort is stable: calls due at the same time run in the order they were scheduled.
        foreach (var d in due.OrderBy(d => d.Due))
        {
            // Checked just before each call, because an earlier one may have destroyed this owner.
            if (!d.Owner.IsAlive) continue;
            try { d.Method.Invoke(d.Owner, null); }
            catch (Exception ex) { engine.Log.Exception(ex, d.Owner, $"Invoke {d.Method.Name}"); }
        }
    }

    internal void Forget(Component owner)
    {
        StopAll(owner);
        // Every destroyed component passes here: a plain loop, so that it makes no garbage.
        for (var i = delayed.Count - 1; i >= 0; i--)
            if (delayed[i].Owner == owner) delayed.RemoveAt(i);
    }

    private readonly record struct DelayedCall(Component Owner, MethodInfo Method, double Due, long Frame);
}
