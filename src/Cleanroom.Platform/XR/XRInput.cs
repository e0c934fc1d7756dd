using Cleanroom.Platform.Input;

namespace Cleanroom.Platform.XR;

/// <summary>
/// The connected XR devices, found by characteristics or by node. In the frame's input step, after
/// the device writers (the simulator, a headset back end) have run, it lifts each rig's camera
/// offset, moves the tracked-pose drivers' nodes and refreshes the controllers' button states.
/// Controller features also reach input actions as controls such as
/// "&lt;XRController&gt;{LeftHand}/primaryButton" (read at the next input step).
/// </summary>
public sealed class XRInput : EngineSystem
{
    private readonly List<XRDeviceState> devices = new();
    private readonly List<XROrigin> origins = new();
    private readonly List<TrackedPoseDriver> drivers = new();
    private readonly List<XRController> controllers = new();
    private readonly Dictionary<(string Hand, string Feature, string Part), string> controlPaths = new();

    /// <summary>After the input system and the device simulator, before the interaction layer and the UI.</summary>
    public override int Order => -990;

    public static XRInput Of(Engine engine) => engine.GetOrAddSystem(() => new XRInput());

    protected internal override void Attached() => InputSystem.Of(Engine).AddSource(new ControlFeed(this));

    // ---- devices ------------------------------------------------------------------------------------

    /// <summary>Connects a device; whoever tracks it writes its features into the returned state.</summary>
    public XRDeviceState Connect(string name, InputDeviceCharacteristics characteristics)
    {
        var state = new XRDeviceState(name, characteristics);
        devices.Add(state);
        return state;
    }

    /// <summary>Disconnects a device: its handles become invalid and look-ups no longer find it.</summary>
    public void Disconnect(XRDeviceState state)
    {
        if (!devices.Remove(state)) return;
        state.IsConnected = false;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with every connected device, in connection order.</summary>
    public void GetDevices(List<InputDevice> results)
    {
        results.Clear();
        foreach (var d in devices) results.Add(new InputDevice(d));
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the devices that have all the given characteristics.</summary>
    public void GetDevicesWithCharacteristics(InputDeviceCharacteristics characteristics, List<InputDevice> results)
    {
        results.Clear();
        foreach (var d in devices)
            if ((d.Characteristics & characteristics) == characteristics) results.Add(new InputDevice(d));
    }

    public List<InputDevice> GetDevicesWithCharacteristics(InputDeviceCharacteristics characteristics)
    {
        var list = new List<InputDevice>();
        GetDevicesWithCharacteristics(characteristics, list);
        return list;
    }

    /// <summary>The first connected device, in connection order, that has all the given characteristics; an invalid one when none has.</summary>
    public InputDevice FirstDeviceWithCharacteristics(InputDeviceCharacteristics characteristics)
    {
        foreach (var d in devices)
            if ((d.Characteristics & characteristics) == characteristics) return new InputDevice(d);
        return default;
    }

    /// <summary>The first device at a node: the headset for the head and eyes, a hand-held device of that side for a hand.</summary>
    public InputDevice GetDeviceAtXRNode(XRNode node) => FirstDeviceWithCharacteristics(NodeCharacteristics(node));

    private static InputDeviceCharacteristics NodeCharacteristics(XRNode node) => node switch
    {
        XRNode.LeftHand => InputDeviceCharacteristics.HeldInHand | InputDeviceCharacteristics.Left,
        XRNode.RightHand => InputDeviceCharacteristics.HeldInHand | InputDeviceCharacteristics.Right,
        _ => InputDeviceCharacteristics.HeadMounted,
    };

    // ---- the tracking step --------------------------------------------------------------------------

    internal void Register(XROrigin origin) => AddOnce(origins, origin);

    internal void Unregister(XROrigin origin) => origins.Remove(origin);

    internal void Register(TrackedPoseDriver driver) => AddOnce(drivers, driver);

    internal void Unregister(TrackedPoseDriver driver) => drivers.Remove(driver);

    internal void Register(XRController controller) => AddOnce(controllers, controller);

    internal void Unregister(XRController controller) => controllers.Remove(controller);

    private static void AddOnce<T>(List<T> list, T item)
    {
        if (!list.Contains(item)) list.Add(item);
    }

    protected internal override void ReadInput()
    {
        // Each may switch others on or off: the lists are walked as they stood, through kept copies.
        Snapshot(origins, originPass);
        foreach (var o in originPass)
            if (o.IsAlive) o.ApplyTrackingOrigin();
        Snapshot(drivers, driverPass);
        foreach (var d in driverPass)
            if (d.IsAlive) d.Apply(this);
        Snapshot(controllers, controllerPass);
        foreach (var c in controllerPass)
            if (c.IsAlive) c.Refresh(this);
        originPass.Clear();
        driverPass.Clear();
        controllerPass.Clear();
    }

    private readonly List<XROrigin> originPass = new();
    private readonly List<TrackedPoseDriver> driverPass = new();
    private readonly List<XRController> controllerPass = new();

    private static void Snapshot<T>(List<T> from, List<T> into)
    {
        into.Clear();
        into.AddRange(from);
    }

    // ---- controls for input actions -----------------------------------------------------------------

    /// <summary>The control path of a feature of a hand, or of one of its axes ("/x", "/y"); made once.</summary>
    private string ControlPath(string hand, string feature, string part = "")
    {
        if (!controlPaths.TryGetValue((hand, feature, part), out var path))
        {
            path = $"<XRController>{{{hand}}}/{char.ToLowerInvariant(feature[0])}{feature[1..]}{part}";
            controlPaths[(hand, feature, part)] = path;
        }
        return path;
    }

    private void WriteControls(InputFrame frame)
    {
        foreach (var d in devices)
        {
            if ((d.Characteristics & InputDeviceCharacteristics.HeldInHand) == 0) continue;
            var hand = (d.Characteristics & InputDeviceCharacteristics.Left) != 0 ? "LeftHand"
                : (d.Characteristics & InputDeviceCharacteristics.Right) != 0 ? "RightHand" : null;
            if (hand == null) continue;
            foreach (var (name, value) in d.FloatFeatures) frame.SetControl(ControlPath(hand, name), value);
            foreach (var (name, value) in d.BoolFeatures) frame.SetControl(ControlPath(hand, name), value ? 1 : 0);
            foreach (var (name, value) in d.AxisFeatures)
            {
                frame.SetControl(ControlPath(hand, name, "/x"), value.X);
                frame.SetControl(ControlPath(hand, name, "/y"), value.Y);
            }
        }
    }

    private sealed class ControlFeed(XRInput owner) : IInputSource
    {
        public void Poll(InputFrame frame) => owner.WriteControls(frame);
    }
}
