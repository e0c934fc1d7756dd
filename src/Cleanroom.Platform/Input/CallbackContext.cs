namespace Cleanroom.Platform.Input;

/// <summary>What an input action tells its listeners: which phase it is in, its value and when it started.</summary>
public readonly struct CallbackContext
{
    internal CallbackContext(InputAction action, InputActionPhase phase, float value, double time, double startTime, string control)
    {
        this.action = action;
        this.phase = phase;
        Value = value;
        this.time = time;
        this.startTime = startTime;
        this.control = control;
    }

    public InputAction action { get; }

    public InputActionPhase phase { get; }

    public bool started => phase == InputActionPhase.Started;

    public bool performed => phase == InputActionPhase.Performed;

    public bool canceled => phase == InputActionPhase.Canceled;

    /// <summary>Game time (unscaled) of this event, in seconds.</summary>
    public double time { get; }

    /// <summary>When the current press or actuation began.</summary>
    public double startTime { get; }

    public double duration => time - startTime;

    /// <summary>The binding path of the control that drives the action.</summary>
    public string control { get; }

    private float Value { get; }

    public float ReadValue() => Value;

    public bool ReadValueAsButton() => Value >= action.pressPoint;

    public override string ToString() => $"{action.name} {phase} {Value}";
}
