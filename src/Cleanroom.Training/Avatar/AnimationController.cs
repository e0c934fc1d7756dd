using Cleanroom.Platform;
using Cleanroom.Platform.Animation;
using Cleanroom.Platform.Input;

namespace Cleanroom.Avatar;

/// <summary>Switches the legs' walking on ("isMoving") while the move action is held.</summary>
public sealed class AnimationController : Behaviour
{
    [Authored] private InputAction move = new();

    [Authored] private Animator? animator = null;

    private Action<CallbackContext>? animateLegs;

    private Action<CallbackContext>? stopAnimation;

    protected override void OnEnable()
    {
        animateLegs ??= AnimateLegs;
        stopAnimation ??= StopAnimation;
        move.started.Subscribe(animateLegs);
        move.canceled.Subscribe(stopAnimation);
        // The action is this component's own, so it listens only while the component does.
        InputSystem.Of(Engine).Enable(move);
    }

    protected override void OnDisable()
    {
        InputSystem.Of(Engine).Disable(move);
        if (animateLegs != null) move.started.Unsubscribe(animateLegs);
        if (stopAnimation != null) move.canceled.Unsubscribe(stopAnimation);
    }

    public void AnimateLegs(CallbackContext context) => animator?.SetBool("isMoving", true);

    public void StopAnimation(CallbackContext context) => animator?.SetBool("isMoving", false);
}
