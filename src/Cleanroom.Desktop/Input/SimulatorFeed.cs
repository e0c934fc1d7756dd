using Cleanroom.Platform;
using Cleanroom.Platform.Input;
using Cleanroom.Platform.UI;
using Cleanroom.Platform.XR;

namespace Cleanroom.Desktop;

/// <summary>
/// The XR device simulator driven from the window. The simulator reads the keyboard and mouse from
/// the engine's input; here the mouse is taken for looking around on a click into the scene (not
/// on an interface, which keeps the pointer) and given back by Esc, and the head turns with the
/// mouse only while it is taken. The simulator's key map goes into the F1 help.
/// </summary>
public sealed class SimulatorFeed : IDesktopInputFeed
{
    private readonly Engine engine;

    public SimulatorFeed(Engine engine)
    {
        this.engine = engine;
        Simulator = XRDeviceSimulator.Of(engine);
        KeyMap = Simulator.keyMap.HelpLines().Select(l => new KeyHelp(l.Keys, l.Action))
            .Append(new KeyHelp("click", "take the mouse for looking around (Esc gives it back)"))
            .ToArray();
    }

    public XRDeviceSimulator Simulator { get; }

    public IReadOnlyList<KeyHelp> KeyMap { get; }

    public void Feed(DesktopInput input)
    {
        var keys = InputSystem.Of(engine);
        if (!input.MouseCaptured && keys.GetMouseButtonDown(MouseButton.Left)
            && EventSystem.Of(engine).RaycastScreen(keys.mousePosition).Count == 0)
            input.CaptureMouse();
        Simulator.mouseLook = input.MouseCaptured;
    }
}
