using Cleanroom.Platform.Input;

namespace Cleanroom.Platform.XR;

/// <summary>
/// The device simulator's keys, as data: the simulator reads its controls from here and the help
/// overlay and the documentation list the same entries, so the three cannot drift apart.
/// </summary>
public sealed class SimulatorKeyMap
{
    private readonly Dictionary<SimulatorAction, SimulatorBinding> byAction = new();
    private readonly List<SimulatorBinding> bindings = new();

    public SimulatorKeyMap(IEnumerable<SimulatorBinding> bindings)
    {
        foreach (var b in bindings)
        {
            if (!byAction.TryAdd(b.action, b)) throw new ArgumentException($"the key map binds {b.action} twice", nameof(bindings));
            this.bindings.Add(b);
        }
        foreach (var action in Enum.GetValues<SimulatorAction>())
            if (!byAction.ContainsKey(action)) throw new ArgumentException($"the key map has no binding for {action}", nameof(bindings));
    }

    /// <summary>The habits of established XR device simulators, adapted to a trainer that grabs with the grip.</summary>
    public static SimulatorKeyMap Default { get; } = new(new SimulatorBinding[]
    {
        new(SimulatorAction.MoveForward, [Key.W], [], "walk forward (left thumbstick)"),
        new(SimulatorAction.MoveBack, [Key.S], [], "walk back"),
        new(SimulatorAction.MoveLeft, [Key.A], [], "walk left"),
        new(SimulatorAction.MoveRight, [Key.D], [], "walk right"),
        new(SimulatorAction.StickUp, [Key.UpArrow], [], "thumbstick up: the steered controller's, else walk"),
        new(SimulatorAction.StickDown, [Key.DownArrow], [], "thumbstick down"),
        new(SimulatorAction.StickLeft, [Key.LeftArrow], [], "thumbstick left (right controller: snap turn)"),
        new(SimulatorAction.StickRight, [Key.RightArrow], [], "thumbstick right"),
        new(SimulatorAction.SteerLeft, [Key.LeftShift, Key.Q], [], "hold: the mouse moves the left controller, the wheel its reach"),
        new(SimulatorAction.SteerRight, [Key.Space, Key.E], [], "hold: the mouse moves the right controller, the wheel its reach"),
        new(SimulatorAction.KeepSteered, [Key.Tab], [], "keep the steered controller steered, or let it go"),
        new(SimulatorAction.ResetController, [Key.R], [], "put the steered controller back in front of the head"),
        new(SimulatorAction.Grip, [Key.G], [MouseButton.Right], "grip (grab) on the steered controller, else the right"),
        new(SimulatorAction.Trigger, [Key.T], [MouseButton.Left], "trigger on the steered controller, else the right"),
        new(SimulatorAction.PrimaryButton, [Key.B], [], "primary button"),
        new(SimulatorAction.SecondaryButton, [Key.N], [], "secondary button"),
    });

    /// <summary>
    /// The developers' keys beside the desktop mode, which takes the mouse buttons (take, trigger)
    /// and Shift (the left hand): steering on Q and E, grip on G, trigger on T.
    /// </summary>
    public static SimulatorKeyMap Developer { get; } = new(Default.Bindings.Select(b => b.action switch
    {
        SimulatorAction.SteerLeft => new SimulatorBinding(b.action, [Key.Q], [], b.description),
        SimulatorAction.SteerRight => new SimulatorBinding(b.action, [Key.E], [], b.description),
        SimulatorAction.Grip or SimulatorAction.Trigger => new SimulatorBinding(b.action, b.keys, [], b.description.Replace(" (grab)", "")),
        _ => b,
    }));

    /// <summary>The entries in the order the help lists them.</summary>
    public IReadOnlyList<SimulatorBinding> Bindings => bindings;

    public SimulatorBinding this[SimulatorAction action] => byAction[action];

    /// <summary>The mouse lines of the help, which no key binding carries.</summary>
    public static IReadOnlyList<(string Keys, string Action)> MouseHelp { get; } = new[]
    {
        ("mouse", "look around (moves the steered controller while one is steered)"),
        ("mouse wheel", "reach of the steered controller"),
    };

    /// <summary>Every line of the help, mouse lines first.</summary>
    public IEnumerable<(string Keys, string Action)> HelpLines()
    {
        foreach (var line in MouseHelp) yield return line;
        foreach (var b in Bindings) yield return (b.KeysText, b.description);
    }
}
