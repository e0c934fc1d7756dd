namespace Cleanroom.Platform.Animation;

/// <summary>
/// What an animator plays: parameters and layers of states with keyframe tracks and transitions.
/// A data asset in content; many animators may share one.
/// </summary>
public sealed class AnimatorController : Asset
{
    public List<AnimatorControllerParameter> parameters = [];
    public List<AnimatorLayer> layers = [];

    private ControllerPlan? plan;

    /// <summary>Counts changes announced with <see cref="MarkChanged"/>; animators rebuild on a new one.</summary>
    public int Version { get; private set; }

    /// <summary>Call after changing the controller's data once animators use it.</summary>
    public void MarkChanged()
    {
        Version++;
        plan = null;
    }

    internal ControllerPlan Plan(Log? log, string user)
    {
        if (plan == null || plan.Version != Version) plan = ControllerPlan.Build(this, log, user);
        return plan;
    }
}
