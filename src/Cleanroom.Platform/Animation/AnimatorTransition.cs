namespace Cleanroom.Platform.Animation;

/// <summary>
/// A way out of a state: to <see cref="destination"/> once every condition holds and, with
/// <see cref="hasExitTime"/>, once the state has played to <see cref="exitTime"/> (normalised:
/// 1 = its whole length). The two states blend over <see cref="duration"/> seconds.
/// </summary>
[Serializable]
public sealed class AnimatorTransition
{
    public string destination = "";
    public List<AnimatorCondition> conditions = [];
    public bool hasExitTime;
    public float exitTime = 1f;

    /// <summary>Seconds of blending; 0 switches at once.</summary>
    public float duration;

    /// <summary>Where the destination starts, normalised.</summary>
    public float offset;

    public AnimatorTransition() { }

    public AnimatorTransition(string destination, params AnimatorCondition[] conditions)
    {
        this.destination = destination;
        this.conditions = [.. conditions];
    }
}
