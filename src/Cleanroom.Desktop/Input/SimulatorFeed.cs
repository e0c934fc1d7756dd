using Cleanroom.Platform;
using Cleanroom.Platform.XR;

namespace Cleanroom.Desktop;

/// <summary>
/// The XR device simulator's own keys beside the desktop mode, for developers: steering a
/// controller, its grip, trigger and buttons. The desktop mode decides when the mouse looks; the
/// simulator's key map goes into the F1 help under its own heading.
/// </summary>
public sealed class SimulatorFeed : IDesktopInputFeed
{
    public SimulatorFeed(Engine engine)
    {
        Simulator = XRDeviceSimulator.Of(engine);
        KeyMap = Simulator.keyMap.Bindings.Select(b => new KeyHelp(b.KeysText, b.description)).ToArray();
    }

    public XRDeviceSimulator Simulator { get; }

    public IReadOnlyList<KeyHelp> KeyMap { get; }

    public string Heading => "XR device simulator (for developers)";

    public void Feed(DesktopInput input) { }
}
