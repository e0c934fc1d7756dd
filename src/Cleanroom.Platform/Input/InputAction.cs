/*
 * Turns the values of bound controls into start, perform and cancel events. Enabling goes through
 * the input system, which calls Attach to parse the binding paths and then Evaluate in each input
 * step. Evaluate takes the strongest binding, compares it with the state left by the previous
 * step, and lets the type and interaction decide which phases go to Raise, which records the phase
 * before calling listeners. Detach ends a press in progress and resets the state. The public
 * fields are saved settings, while the private ones are run state and are not serialized.
 */
namespace Cleanroom.Platform.Input;

/// <summary>
/// A named input with bindings to keys, mouse buttons and device controls. While enabled it goes
/// through its phases each frame and tells its listeners on start, performance and cancellation.
/// </summary>
[Serializable]
public sealed class InputAction
{
    public string name = "";
    public InputActionType type = InputActionType.Button;
    public List<string> bindings = new();
    public InputInteraction interaction = InputInteraction.Default;

    /// <summary>Seconds a hold must last to be performed.</summary>
    public float holdTime = 0.4f;

    /// <summary>Seconds within which a tap must be released.</summary>
    public float tapTime = 0.2f;

    /// <summary>The value from which a button counts as pressed.</summary>
    public float pressPoint = 0.5f;

    /// <summary>
    /// Non-null exactly while the action is enabled; the this-frame queries read false without it.
    /// </summary>
    [NonSerialized]
    private InputSystem? system;

    /// <summary>
    /// Built from bindings by Attach and AddBinding, so editing the list directly while enabled has
    /// no effect until one of them parses it again.
    /// </summary>
    [NonSerialized]
    private InputBinding[] parsed = Array.Empty<InputBinding>();

    [NonSerialized]
    private InputActionPhase currentPhase = InputActionPhase.Disabled;

    [NonSerialized]
    private float value;

    /// <summary>
    /// Whether the action counted as pressed after the last Evaluate; presses and releases are
    /// found by comparing against it.
    /// </summary>
    [NonSerialized]
    private bool actuated;

    [NonSerialized]
    private double startTime;

    /// <summary>
    /// Keeps its last name when all controls read zero, so a cancellation can still report which
    /// control had been driving the action.
    /// </summary>
    [NonSerialized]
    private string activeControl = "";

    /// <summary>
    /// Compared with the system's FrameNumber, which counts up from 0, so -1 matches no frame.
    /// </summary>
    [NonSerialized]
    private long pressedFrame = -1;

    [NonSerialized]
    private long releasedFrame = -1;

    [NonSerialized]
    private long performedFrame = -1;

    /// <summary>
    /// Created when started is first read; while null, Raise has nobody to call and returns early.
    /// </summary>
    [NonSerialized]
    private CallbackList<CallbackContext>? startedList;

    [NonSerialized]
    private CallbackList<CallbackContext>? performedList;

    [NonSerialized]
    private CallbackList<CallbackContext>? canceledList;

    public InputAction() { }

    public InputAction(string name, InputActionType type = InputActionType.Button, params string[] bindings)
    {
        this.name = name;
        this.type = type;
        this.bindings.AddRange(bindings);
    }

    public CallbackList<CallbackContext> started => startedList ??= new();

    public CallbackList<CallbackContext> performed => performedList ??= new();

    public CallbackList<CallbackContext> canceled => canceledList ??= new();

    public InputActionPhase phase => currentPhase;

    public bool enabled => system != null;

    /// <summary>Performed in the current frame.</summary>
    public bool triggered => system != null && performedFrame == system.FrameNumber;

    public bool WasPressedThisFrame() => system != null && pressedFrame == system.FrameNumber;

    public bool WasReleasedThisFrame() => system != null && releasedFrame == system.FrameNumber;

    public bool IsPressed() => actuated;

    public float ReadValue() => value;

    /// <summary>
    /// Parses the whole list again when enabled, so the new binding counts from the next Evaluate.
    /// </summary>
    public InputAction AddBinding(string path)
    {
        bindings.Add(path);
        if (system != null) Parse(system.Engine.Log);
        return this;
    }

    public void Enable(Engine engine) => InputSystem.Of(engine).Enable(this);

    public void Disable() => system?.Disable(this);

    /// <summary>
    /// Runs from InputSystem.Enable. With actuated cleared, a control already held at this moment
    /// counts as a fresh press in the next Evaluate.
    /// </summary>
    internal void Attach(InputSystem owner)
    {
        system = owner;
        Parse(owner.Engine.Log);
        currentPhase = InputActionPhase.Waiting;
        value = 0;
        actuated = false;
    }

    internal void Detach()
    {
        // A press in progress is cancelled, as when its key is released.
        if (currentPhase is InputActionPhase.Started or InputActionPhase.Performed && system != null)
            Raise(InputActionPhase.Canceled, system.UnscaledNow);
        // Cleared only after the cancellation above, because Raise needs it to log a listener's
        // exception; with no system the exception would escape.
        system = null;
        currentPhase = InputActionPhase.Disabled;
        actuated = false;
        value = 0;
    }

    private void Parse(Log log)
    {
        var list = new List<InputBinding>();
        foreach (var path in bindings)
        {
            if (InputBinding.TryParse(path, out var b)) list.Add(b);
            else log.Error($"input action \"{name}\": the binding \"{path}\" names no key, mouse button or device control; it is ignored");
        }
        parsed = list.ToArray();
    }

    /// <summary>Reads the bound controls and moves through the phases; run once a frame by the input system.</summary>
    internal void Evaluate(InputSystem input, double now)
    {
        var v = 0f;
        var control = "";
        foreach (var b in parsed)
        {
            var bv = input.ReadBinding(b);
            // Strongest magnitude wins whatever its sign: 0.3 and -0.8 give -0.8. On a tie the
            // earlier binding stays.
            if (MathF.Abs(bv) > MathF.Abs(v))
            {
                v = bv;
                control = b.Path;
            }
        }
        var wasActuated = actuated;
        var old = value;
        value = v;
        // With a press point of 0.5, a button at 0.6 is actuated and at 0.4 is not; other types
        // count any non-zero value.
        actuated = type == InputActionType.Button ? MathF.Abs(v) >= pressPoint : v != 0;
        if (control.Length > 0) activeControl = control;

        // Recorded before any Raise below, so listeners already see WasPressedThisFrame or
        // WasReleasedThisFrame as true.
        if (actuated && !wasActuated) pressedFrame = input.FrameNumber;
        if (!actuated && wasActuated) releasedFrame = input.FrameNumber;

        // Pass-through ignores the interaction and never sets startTime.
        if (type == InputActionType.PassThrough)
        {
            if (v != old) Raise(InputActionPhase.Performed, now);
            return;
        }
        // A Value action with Hold or Tap skips this block and follows the switch below.
        if (type == InputActionType.Value && interaction == InputInteraction.Default)
        {
            if (actuated && !wasActuated)
            {
                startTime = now;
                Raise(InputActionPhase.Started, now);
                Raise(InputActionPhase.Performed, now);
            }
            else if (actuated && v != old) Raise(InputActionPhase.Performed, now);
            else if (!actuated && wasActuated) Cancel(now);
            return;
        }

        switch (interaction)
        {
            case InputInteraction.Hold:
                if (actuated && !wasActuated)
                {
                    startTime = now;
                    Raise(InputActionPhase.Started, now);
                }
                // Performing moves the phase out of Started, so a hold performs once per press.
                // Pressed at 10.0 with a hold time of 0.4, it performs in the first step at or
                // after 10.4.
                if (actuated && currentPhase == InputActionPhase.Started && now - startTime >= holdTime) Raise(InputActionPhase.Performed, now);
                // Runs on release whether or not the hold was performed, so each start is paired
                // with a cancellation.
                if (!actuated && wasActuated) Cancel(now);
                break;
            case InputInteraction.Tap:
                if (actuated && !wasActuated)
                {
                    startTime = now;
                    Raise(InputActionPhase.Started, now);
                }
                // Leaves the phase at Waiting while the control is still held, so the later
                // release fails the Started check below and performs nothing.
                if (actuated && currentPhase == InputActionPhase.Started && now - startTime > tapTime) Cancel(now);
                if (!actuated && wasActuated && currentPhase == InputActionPhase.Started)
                {
                    Raise(InputActionPhase.Performed, now);
                    // A successful tap has no cancellation to reset the phase; left at Performed,
                    // disabling the action later would raise one.
                    currentPhase = InputActionPhase.Waiting;
                }
                break;
            default:
                if (actuated && !wasActuated)
                {
                    startTime = now;
                    Raise(InputActionPhase.Started, now);
                    Raise(InputActionPhase.Performed, now);
                }
                else if (!actuated && wasActuated) Cancel(now);
                break;
        }
    }

    /// <summary>
    /// Listeners see the Canceled phase during the callback; only afterwards does the action wait
    /// for its next press.
    /// </summary>
    private void Cancel(double now)
    {
        Raise(InputActionPhase.Canceled, now);
        currentPhase = InputActionPhase.Waiting;
    }

    private void Raise(InputActionPhase newPhase, double now)
    {
        // Phase and performedFrame are set before the listeners run, so phase and triggered are
        // already up to date inside a callback.
        currentPhase = newPhase;
        if (newPhase == InputActionPhase.Performed && system != null) performedFrame = system.FrameNumber;
        var list = newPhase switch
        {
            InputActionPhase.Started => startedList,
            InputActionPhase.Performed => performedList,
            _ => canceledList,
        };
        if (list == null || list.IsEmpty) return;
        var context = new CallbackContext(this, newPhase, value, now, startTime, activeControl);
        try
        {
            list.Raise(context);
        }
        catch (Exception ex) when (system != null)
        {
            system.Engine.Log.Exception(ex, null, $"input action \"{name}\" {newPhase}");
        }
    }

    public override string ToString() => $"{name} ({phase})";
}
