using Cleanroom.Platform;

namespace Cleanroom.Vials;

/// <summary>
/// A part of the filling line. Line parts are wired by content; one whose partner is missing says
/// so once, naming its node and the field, and does nothing, instead of failing every frame.
/// </summary>
public abstract class LinePart : Behaviour
{
    private List<string>? warned;

    /// <summary>Whether the partner is there (set and not destroyed); warns once per field when it is not.</summary>
    protected bool Has(object? partner, string field)
    {
        var present = partner switch
        {
            null => false,
            Component c => c.IsAlive,
            SceneNode n => n.IsAlive,
            _ => true,
        };
        if (present) return true;
        warned ??= new List<string>(2);
        if (!warned.Contains(field))
        {
            warned.Add(field);
            Log.Warning($"{GetType().Name} on {Node.Path}: {field} is not set, so it does nothing", Node);
        }
        return false;
    }

    /// <summary>Taken again from a pool: warns afresh.</summary>
    protected override void Reuse() => warned?.Clear();

    /// <summary>The first component of the type on the node or one of its parents.</summary>
    protected static T? OnParentChain<T>(SceneNode node) where T : class => node.GetComponentInParent<T>(includeInactive: true);
}
