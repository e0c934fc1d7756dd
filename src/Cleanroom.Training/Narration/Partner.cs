using Cleanroom.Platform;

namespace Cleanroom.Narration;

/// <summary>
/// Finding the partners a component works with. A partner missing from incomplete content is
/// warned about once, naming the node and the field, and the component then does nothing,
/// instead of failing at every frame or contact.
/// </summary>
public static class Partner
{
    /// <summary>The first active <typeparamref name="T"/> in the scene; warns when there is none.</summary>
    public static T? Find<T>(Component owner, string field) where T : class
    {
        var found = owner.FindFirst<T>();
        if (found == null) Missing(owner, field, $"no active {typeof(T).Name} in the scene");
        return found;
    }

    /// <summary>Warns that a field the component needs is not set.</summary>
    public static void Missing(Component owner, string field, string why = "not set") =>
        owner.Log.Warning($"{owner.GetType().Name} on {owner.Node.Path}: {field} is missing ({why}); it does nothing", owner.Node);
}
