namespace Cleanroom.Platform.UI;

/// <summary>
/// Fades and gates a whole branch of a user interface: its alpha multiplies every graphic below it,
/// and it can make the controls below it unpressable or let pointer rays pass through them.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha = 1;
    public bool interactable = true;

    /// <summary>Off: the graphics below are no pointer targets, so what lies under them receives the pointer.</summary>
    public bool blocksRaycasts = true;

    /// <summary>On: groups further up do not apply below this one.</summary>
    public bool ignoreParentGroups;

    /// <summary>The combined effect of the enabled groups on a node and its ancestors.</summary>
    public static (float Alpha, bool Interactable, bool BlocksRaycasts) Effective(SceneNode node)
    {
        var a = 1f;
        var interact = true;
        var blocks = true;
        for (var n = node; n != null; n = n.Parent)
        {
            var stop = false;
            var components = n.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not CanvasGroup g || !g.enabled) continue;
                a *= Math.Clamp(g.alpha, 0, 1);
                interact &= g.interactable;
                blocks &= g.blocksRaycasts;
                stop |= g.ignoreParentGroups;
            }
            if (stop) break;
        }
        return (a, interact, blocks);
    }
}
