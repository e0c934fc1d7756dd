using System.Numerics;
using Cleanroom.Platform.Input;

namespace Cleanroom.Platform.XR;

/// <summary>
/// A headset and two hand controllers driven by the engine's keyboard and mouse input (the desktop
/// window feeds it; tests press keys through the input script) and by scripts that set the
/// simulated poses and values directly. The keys come from <see cref="keyMap"/>. The mouse turns the
/// head; while a steer key is held (or a controller is kept steered) it moves that controller in the
/// view plane instead and the wheel changes its reach. W/A/S/D drive the left thumbstick, which the
/// continuous-move provider walks the rig with; the arrows drive the steered controller's thumbstick.
/// </summary>
public sealed class XRDeviceSimulator : EngineSystem
{
    private const InputDeviceCharacteristics Hand =
        InputDeviceCharacteristics.HeldInHand | InputDeviceCharacteristics.Controller | InputDeviceCharacteristics.TrackedDevice | InputDeviceCharacteristics.Simulated;

    private readonly XRDeviceState?[] states = new XRDeviceState?[3];
    private XRNode? kept;

    public XRDeviceSimulator(SimulatorKeyMap? keyMap = null)
    {
        this.keyMap = keyMap ?? SimulatorKeyMap.Default;
    }

    /// <summary>Before the XR input step that moves the tracked nodes.</summary>
    public override int Order => -995;

    public static XRDeviceSimulator Of(Engine engine) => engine.GetOrAddSystem(() => new XRDeviceSimulator());

    /// <summary>The keys it reads; the desktop mode swaps in one that leaves the mouse buttons and Shift to it.</summary>
    public SimulatorKeyMap keyMap;

    public SimulatedHead Head { get; } = new();

    public SimulatedController LeftHand { get; } = new(XRNode.LeftHand, new Vector3(-0.2f, -0.3f, -0.4f));

    public SimulatedController RightHand { get; } = new(XRNode.RightHand, new Vector3(0.2f, -0.3f, -0.4f));

    /// <summary>Off, the mouse no longer turns the head (the desktop turns it off while the pointer is free for menus).</summary>
    public bool mouseLook = true;

    /// <summary>Degrees the head turns per pixel of mouse movement.</summary>
    public float lookSensitivity = 0.15f;

    /// <summary>Moving the mouse up turns the head down.</summary>
    public bool invertLook;

    /// <summary>Metres a steered controller moves per pixel of mouse movement.</summary>
    public float steerSensitivity = 0.002f;

    /// <summary>Metres of reach per notch of the mouse wheel.</summary>
    public float reachStep = 0.05f;

    /// <summary>The controller the mouse moves this frame (null: the mouse turns the head).</summary>
    public XRNode? SteeredController { get; private set; }

    public SimulatedController Controller(XRNode hand) => hand switch
    {
        XRNode.LeftHand => LeftHand,
        XRNode.RightHand => RightHand,
        _ => throw new ArgumentException($"{hand} is not a hand", nameof(hand)),
    };

    public bool IsConnected(XRNode node) => states[Slot(node)] != null;

    /// <summary>Connects or disconnects a simulated device (a controller switched on later, or one losing power).</summary>
    public void SetConnected(XRNode node, bool connected)
    {
        var slot = Slot(node);
        var xr = XRInput.Of(Engine);
        if (connected && states[slot] == null) states[slot] = slot switch
        {
            0 => xr.Connect("Simulated Headset", InputDeviceCharacteristics.HeadMounted | InputDeviceCharacteristics.TrackedDevice | InputDeviceCharacteristics.Simulated),
            1 => xr.Connect("Simulated Left Controller", Hand | InputDeviceCharacteristics.Left),
            _ => xr.Connect("Simulated Right Controller", Hand | InputDeviceCharacteristics.Right),
        };
        else if (!connected && states[slot] is { } state)
        {
            xr.Disconnect(state);
            states[slot] = null;
        }
    }

    private static int Slot(XRNode node) => node switch
    {
        XRNode.LeftHand => 1,
        XRNode.RightHand => 2,
        _ => 0,
    };

    protected internal override void Attached()
    {
        SetConnected(XRNode.Head, true);
        SetConnected(XRNode.LeftHand, true);
        SetConnected(XRNode.RightHand, true);
    }

    /// <summary>Every scene starts afresh: the head stands at the start looking ahead, the hands rest with nothing held, none is kept steered.</summary>
    public void Reset()
    {
        Head.Reset();
        LeftHand.Reset();
        RightHand.Reset();
        kept = null;
        SteeredController = null;
    }

    protected internal override void SceneLoaded(Scene scene) => Reset();

    private bool Held(InputSystem input, SimulatorAction action) => keyMap[action].IsHeld(input);

    private float Axis(InputSystem input, SimulatorAction positive, SimulatorAction negative) =>
        (Held(input, positive) ? 1 : 0) - (Held(input, negative) ? 1 : 0);

    protected internal override void ReadInput()
    {
        var input = InputSystem.Of(Engine);
        XRNode? held = Held(input, SimulatorAction.SteerLeft) ? XRNode.LeftHand
            : Held(input, SimulatorAction.SteerRight) ? XRNode.RightHand : null;
        if (keyMap[SimulatorAction.KeepSteered].WentDown(input)) kept = kept == null ? held : null;
        var steered = held ?? kept;
        SteeredController = steered;

        var mouse = input.mouseDeltaPixels;
        if (steered is { } s)
        {
            var c = Controller(s);
            c.localPosition += new Vector3(mouse.X, mouse.Y, 0) * steerSensitivity - Vector3.UnitZ * input.mouseScrollDelta.Y * reachStep;
            if (keyMap[SimulatorAction.ResetController].WentDown(input))
            {
                c.localPosition = c.RestPosition;
                c.localRotation = Quaternion.Identity;
            }
        }
        else if (mouseLook)
        {
            Head.yaw -= mouse.X * lookSensitivity;
            Head.pitch = Math.Clamp(Head.pitch + (invertLook ? -mouse.Y : mouse.Y) * lookSensitivity, -89, 89);
        }

        var walk = new Vector2(Axis(input, SimulatorAction.MoveRight, SimulatorAction.MoveLeft), Axis(input, SimulatorAction.MoveForward, SimulatorAction.MoveBack));
        var arrows = new Vector2(Axis(input, SimulatorAction.StickRight, SimulatorAction.StickLeft), Axis(input, SimulatorAction.StickUp, SimulatorAction.StickDown));
        var buttonsOn = steered ?? XRNode.RightHand;

        WriteHead();
        WriteController(input, LeftHand, walk + (steered is null or XRNode.LeftHand ? arrows : Vector2.Zero), buttonsOn == XRNode.LeftHand);
        WriteController(input, RightHand, steered == XRNode.RightHand ? arrows : Vector2.Zero, buttonsOn == XRNode.RightHand);
    }

    private void WriteHead()
    {
        if (states[0] is not { } head) return;
        var rotation = Head.Rotation;
        head.SetFeatureValue(CommonUsages.isTracked, true);
        head.SetFeatureValue(CommonUsages.devicePosition, Head.position);
        head.SetFeatureValue(CommonUsages.deviceRotation, rotation);
        head.SetFeatureValue(CommonUsages.centerEyePosition, Head.position);
        head.SetFeatureValue(CommonUsages.centerEyeRotation, rotation);
    }

    private void WriteController(InputSystem input, SimulatedController c, Vector2 keyStick, bool keysApply)
    {
        var keyTrigger = keysApply && Held(input, SimulatorAction.Trigger) ? 1f : 0f;
        var keyGrip = keysApply && Held(input, SimulatorAction.Grip) ? 1f : 0f;
        c.Trigger = Math.Clamp(MathF.Max(c.trigger, keyTrigger), 0, 1);
        c.Grip = Math.Clamp(MathF.Max(c.grip, keyGrip), 0, 1);
        var stick = c.thumbstick + keyStick;
        c.Stick = new Vector2(Math.Clamp(stick.X, -1, 1), Math.Clamp(stick.Y, -1, 1));
        if (states[Slot(c.Node)] is not { } device) return;
        device.SetFeatureValue(CommonUsages.isTracked, true);
        device.SetFeatureValue(CommonUsages.devicePosition, c.TrackingPosition(Head));
        device.SetFeatureValue(CommonUsages.deviceRotation, c.TrackingRotation(Head));
        device.SetFeatureValue(CommonUsages.trigger, c.Trigger);
        device.SetFeatureValue(CommonUsages.grip, c.Grip);
        // Buttons press at half travel, as hardware triggers and grips do.
        device.SetFeatureValue(CommonUsages.triggerButton, c.Trigger >= 0.5f);
        device.SetFeatureValue(CommonUsages.gripButton, c.Grip >= 0.5f);
        device.SetFeatureValue(CommonUsages.primaryButton, c.primaryButton || (keysApply && Held(input, SimulatorAction.PrimaryButton)));
        device.SetFeatureValue(CommonUsages.secondaryButton, c.secondaryButton || (keysApply && Held(input, SimulatorAction.SecondaryButton)));
        device.SetFeatureValue(CommonUsages.primary2DAxis, c.Stick);
    }
}
