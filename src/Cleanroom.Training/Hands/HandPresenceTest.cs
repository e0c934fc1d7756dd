using Cleanroom.Platform.Animation;

namespace Cleanroom.Hands;

/// <summary>A hand's controller values into any number of animators.</summary>
public sealed class HandPresenceTest : HandPresenceBase
{
    public List<Animator?> handAnimators = [];

    protected override void SetOnAnimators(string parameter, float value)
    {
        foreach (var animator in handAnimators) Set(animator, parameter, value);
    }
}
