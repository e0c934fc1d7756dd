namespace Cleanroom.Platform.Animation;

/// <summary>
/// A state machine of a controller. Later layers are laid over earlier ones by their weight
/// (the first layer always counts fully). With <see cref="ikPass"/> the animator's node gets
/// OnAnimatorIK for this layer once the animation is applied.
/// </summary>
[Serializable]
public sealed class AnimatorLayer
{
    public string name = "Base Layer";
    public float weight = 1f;
    public bool ikPass;

    /// <summary>The state an animator starts in; the first state when empty.</summary>
    public string defaultState = "";
    public List<AnimatorState> states = [];

    /// <summary>Transitions that may fire from whatever state the layer is in (never to the state it is in).</summary>
    public List<AnimatorTransition> anyStateTransitions = [];
}
