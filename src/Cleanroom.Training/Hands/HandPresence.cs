using Cleanroom.Platform.Animation;

namespace Cleanroom.Hands;

/// <summary>A hand's controller values into two animators: the hand model's and the avatar's.</summary>
public sealed class HandPresence : HandPresenceBase
{
    public Animator? handAnimator;
    public Animator? handAnimator2;

    protected override void SetOnAnimators(string parameter, float value)
    {
        Set(handAnimator, parameter, value);
        Set(handAnimator2, parameter, value);
    }
}
