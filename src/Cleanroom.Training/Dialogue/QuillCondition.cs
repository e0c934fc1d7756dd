using System.Numerics;
using Cleanroom.Platform;

namespace Cleanroom.Dialogue;

/// <summary>
/// The exit condition of a line: two named objects near each other (0), a named object near a
/// point (1), or the game time past a moment (2). The objects found are kept on the asset, so
/// conversations that share it share them.
/// </summary>
public sealed class QuillCondition : Asset
{
    public int condType;

    public float condFloat = 5;

    public string condObj0 = "";

    public string condObj1 = "";

    public Vector3 condPosition;

    private SceneNode? obj0;

    private SceneNode? obj1;

    private bool warnedNoObject;

    public string Description => $"{Name} ({nameof(QuillCondition)})";

    public void ResetObjects()
    {
        obj0 = null;
        obj1 = null;
    }

    public bool CheckCondition()
    {
        var engine = DialogueScope.Engine;
        if (engine == null) return false;
        if (!Held(obj0) && !string.IsNullOrEmpty(condObj0))
        {
            obj0 = Find(engine, condObj0);
            if (obj0 == null)
            {
                engine.Log.Error("Condition check could not find SceneNode " + condObj0 + " - condition: " + Description);
                return false;
            }
        }
        if (condType == 0 && !Held(obj1))
        {
            obj1 = Find(engine, condObj1);
            if (obj1 == null)
            {
                engine.Log.Error("Condition check could not find SceneNode " + condObj1 + " - condition: " + Description);
                return false;
            }
        }
        switch (condType)
        {
            case 2:
                return engine.Time.NowExact > condFloat;
            case 1:
                if (!HasFirstObject(engine)) return false;
                return Vector3.Distance(obj0!.Position, condPosition) <= condFloat;
            case 0:
                if (!HasFirstObject(engine)) return false;
                return Vector3.Distance(obj0!.Position, obj1!.Position) <= condFloat;
            default:
                engine.Log.Error("Condition type set incorrectly: " + Description);
                return false;
        }
    }

    /// <summary>A distance test without its first object is not met; said once, as it polls every half second.</summary>
    private bool HasFirstObject(Engine engine)
    {
        if (Held(obj0)) return true;
        if (!warnedNoObject)
        {
            warnedNoObject = true;
            engine.Log.Warning($"{Description} names no first object (condObj0); it is never met");
        }
        return false;
    }

    private static bool Held(SceneNode? node) => node != null && node.IsAlive;

    private static SceneNode? Find(Engine engine, string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var node = engine.FindNode(name);
        return node is { ActiveInScene: true } ? node : null;
    }
}
