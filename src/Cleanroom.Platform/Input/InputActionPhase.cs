/*
 * Tells an action's listeners its current step; an unset value is Disabled.
 */
namespace Cleanroom.Platform.Input;

public enum InputActionPhase
{
    Disabled,
    Waiting,
    Started,
    Performed,
    Canceled,
}
