namespace Cleanroom.Platform.Input;

/// <summary>
/// An input action authored on a scene object: while the component is enabled, every phase of the
/// action (started, performed, cancelled) runs the bound calls with the callback context, so a call
/// such as <c>Pressed(CallbackContext)</c> picks the phase it wants.
/// </summary>
public sealed class InputActionEvents : Behaviour
{
    public InputAction action = new();

    [EventValue(typeof(CallbackContext))]
    public EventList onAction = new();

    private Action<CallbackContext>? relay;

    protected override void OnEnable()
    {
        relay ??= context => onAction.Invoke(context);
        action.started.Subscribe(relay);
        action.performed.Subscribe(relay);
        action.canceled.Subscribe(relay);
        InputSystem.Of(Engine).Enable(action);
    }

    protected override void OnDisable()
    {
        InputSystem.Of(Engine).Disable(action);
        if (relay == null) return;
        action.started.Unsubscribe(relay);
        action.performed.Unsubscribe(relay);
        action.canceled.Unsubscribe(relay);
    }
}
