using Cleanroom.Platform;
using Cleanroom.Platform.Animation;

namespace Cleanroom.Hands;

/// <summary>
/// A washing pose of the avatar: the hand named by <see cref="hand"/> is held in the pose while the
/// other hand washes along the pose's path. The path checker and the hand-washing manager use the
/// fields here; the placement of the hand itself comes with the hand placement.
/// </summary>
public sealed class HandPlacement : Behaviour
{
    /// <summary>"Left" or "Right": the hand held in the pose.</summary>
    public string hand = "";

    /// <summary>The hand side of this pose, the prefix of the animator parameters.</summary>
    public string handSide = "";

    public Animator? animator;

    /// <summary>Washing succeeded; the hand goes back to its controller.</summary>
    [NotAuthored] public bool isDone;

    /// <summary>The animator bool of the washing hand, the one not held in the pose; none for an unknown hand.</summary>
    internal string? WashingHandParameter => hand switch
    {
        "Left" => handSide + "_Right",
        "Right" => handSide + "_Left",
        _ => null,
    };

    internal void SetWashingHand(bool value)
    {
        if (animator != null && WashingHandParameter is { } name) animator.SetBool(name, value);
    }
}
