namespace Cleanroom.Platform.UI;

/// <summary>Delivers a pointer event to the handler components of a node or of the nearest node above that has one.</summary>
public static class UiEvents
{
    private static bool Listens(Component c) => c.IsAlive && (c is not Behaviour b || b.isActiveAndEnabled);

    public static bool HasHandler<T>(SceneNode node) where T : class, IEventSystemHandler
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is T && Listens(components[i])) return true;
        return false;
    }

    /// <summary>The node itself or the nearest ancestor with an active handler of the kind.</summary>
    public static SceneNode? GetEventHandler<T>(SceneNode? start) where T : class, IEventSystemHandler
    {
        for (var n = start; n != null; n = n.Parent)
            if (n.IsAlive && HasHandler<T>(n)) return n;
        return null;
    }

    /// <summary>Calls every active handler of the kind on the node; a throwing handler is logged and the others still run.</summary>
    public static bool Execute<T>(SceneNode? node, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        if (node == null || !node.IsAlive) return false;
        var any = false;
        foreach (var c in node.Components.ToArray())
        {
            if (c is not T handler || !Listens(c)) continue;
            any = true;
            try
            {
                call(handler, data);
            }
            catch (Exception ex)
            {
                var log = node.Engine?.Log;
                if (log == null) throw;
                log.Exception(ex, c, $"{typeof(T).Name}");
            }
        }
        return any;
    }

    /// <summary>Executes on the first node from <paramref name="start"/> upwards that handles the kind; returns that node.</summary>
    public static SceneNode? ExecuteHierarchy<T>(SceneNode? start, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(start);
        if (target != null) Execute(target, data, call);
        return target;
    }
}
