using Cleanroom.Platform;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Hands;

/// <summary>
/// Shows the path of the hand side being washed while <see cref="running"/>: the side is the one of
/// <see cref="handPlacement"/>, chosen once; when running stops, the shown paths are hidden once.
/// It needs a physics body on its node and one of it per node.
/// </summary>
public sealed class HandWashingState : Behaviour
{
    /// <summary>A label for the content's author.</summary>
    public string whichHand = "";

    public List<State> states = new();

    [NotAuthored] public bool running;

    [NotAuthored] public HandPlacement? handPlacement;

    private State? state;

    private bool isAttached;

    private readonly int pathPosition = 0;

    public State? Selected => state;

    protected override void Awake()
    {
        if (Node.GetComponents<HandWashingState>().Count > 1)
        {
            Log.Error($"HandWashingState on {Node.Path}: a node takes one; this one is removed", Node);
            Destroy(this);
            return;
        }
        if (GetComponent<Rigidbody>() != null) return;
        Log.Warning($"HandWashingState on {Node.Path} needs a physics body on its node; a kinematic one is added", Node);
        AddComponent<Rigidbody>().isKinematic = true;
    }

    protected override void Update()
    {
        if (running)
        {
            if (!isAttached) AttachValue();
            if (state == null) return;
            for (var i = 0; i < state.paths.Count; i++)
            {
                var path = state.paths[i];
                if (path != null && path.IsAlive) path.SetActive(i == pathPosition);
            }
        }
        else if (isAttached)
        {
            isAttached = false;
            if (state == null) return;
            foreach (var path in state.paths)
                if (path != null && path.IsAlive && path.ActiveSelf) path.SetActive(false);
        }
    }

    private void AttachValue()
    {
        state = null;
        var side = handPlacement?.handSide;
        foreach (var s in states)
        {
            if (s == null || s.handWashing != side) continue;
            state = s;
            break;
        }
        isAttached = true;
    }
}
