/*
 * Feeds scripted keys, mouse moves and direct simulator settings into the XR device simulator and
 * checks what comes out as device features, controller interaction states and node poses. A test
 * sets its input, runs a loop frame and only then reads, since the simulator turns input into
 * device state during the frame. Most tests use SimulatedRig, whose constructor has already run
 * one frame, so start poses can be read at once. The scene restart and the changed key map build
 * their own loop, because they need a reloadable scene and a simulator with other bindings. Keys
 * stay down until they are released, which several tests rely on across frames.
 */
using System.Numerics;
using Cleanroom.Platform.Input;
using Cleanroom.Platform.XR;

namespace Cleanroom.Platform.Tests.XR;

public class DeviceSimulatorTests
{
    /// <summary>
    /// Asserts that the device has the feature before returning it, so a missing feature fails the
    /// test instead of passing as 0.
    /// </summary>
    private static float Float(SimulatedRig rig, XRNode hand, InputFeatureUsage<float> usage)
    {
        Assert.True(rig.Device(hand).TryGetFeatureValue(usage, out var v));
        return v;
    }

    private static bool Button(SimulatedRig rig, XRNode hand, InputFeatureUsage<bool> usage)
    {
        Assert.True(rig.Device(hand).TryGetFeatureValue(usage, out var v));
        return v;
    }

    /// <summary>
    /// Columns are the steering key, the key under test, the hand that must react and the feature.
    /// With no steering key the right hand reacts; Left Shift and Q steer the left hand, Space and
    /// E the right.
    /// </summary>
    public static TheoryData<Key?, Key, XRNode, string> Presses => new()
    {
        { null, Key.T, XRNode.RightHand, "trigger" },
        { null, Key.G, XRNode.RightHand, "grip" },
        { Key.LeftShift, Key.T, XRNode.LeftHand, "trigger" },
        { Key.Q, Key.G, XRNode.LeftHand, "grip" },
        { Key.Space, Key.G, XRNode.RightHand, "grip" },
        { Key.E, Key.T, XRNode.RightHand, "trigger" },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void Key_presses_drive_trigger_and_grip_of_the_steered_controller_or_else_the_right(Key? steer, Key key, XRNode hand, string feature)
    {
        var rig = new SimulatedRig();
        var value = feature == "trigger" ? CommonUsages.trigger : CommonUsages.grip;
        var button = feature == "trigger" ? CommonUsages.triggerButton : CommonUsages.gripButton;
        // The other hand is checked too, so that a press sent to both controllers fails.
        var other = hand == XRNode.LeftHand ? XRNode.RightHand : XRNode.LeftHand;
        // The steering key goes down in the same frame as the feature key and must already count
        // for it.
        if (steer is { } s) rig.Script.Press(s);
        rig.Script.Press(key);
        rig.Loop.Frame();
        Assert.Equal(1f, Float(rig, hand, value));
        Assert.True(Button(rig, hand, button));
        Assert.Equal(0f, Float(rig, other, value));
        var controller = rig.HandNode(hand).GetComponent<XRController>()!;
        var state = feature == "trigger" ? controller.activateInteractionState : controller.selectInteractionState;
        Assert.True(state.active && state.activatedThisFrame);

        // The key is still held in this second frame: the state stays active, but
        // activatedThisFrame marks only the frame of the press.
        rig.Loop.Frame();
        state = feature == "trigger" ? controller.activateInteractionState : controller.selectInteractionState;
        Assert.True(state.active && !state.activatedThisFrame);

        rig.Script.Release(key);
        // Letting go gives one frame with deactivatedThisFrame set while active is already false.
        rig.Loop.Frame();
        Assert.Equal(0f, Float(rig, hand, value));
        Assert.False(Button(rig, hand, button));
        state = feature == "trigger" ? controller.activateInteractionState : controller.selectInteractionState;
        Assert.True(!state.active && state.deactivatedThisFrame);
    }

    [Theory]
    [InlineData(MouseButton.Left, "trigger")]
    [InlineData(MouseButton.Right, "grip")]
    public void Mouse_buttons_are_trigger_and_grip(MouseButton mouseButton, string feature)
    {
        var rig = new SimulatedRig();
        rig.Script.Press(mouseButton);
        rig.Loop.Frame();
        Assert.Equal(1f, Float(rig, XRNode.RightHand, feature == "trigger" ? CommonUsages.trigger : CommonUsages.grip));
    }

    /// <summary>
    /// The analogue value passes through unchanged at 0.3, while the button and the activate state
    /// stay off. At exactly 0.5 the button counts as pressed, so the threshold itself belongs to
    /// the pressed range.
    /// </summary>
    [Fact]
    public void A_scripted_half_trigger_reads_as_its_value_and_presses_the_button_only_from_half_travel()
    {
        var rig = new SimulatedRig();
        rig.Simulator.RightHand.trigger = 0.3f;
        rig.Loop.Frame();
        Assert.Equal(0.3f, Float(rig, XRNode.RightHand, CommonUsages.trigger), 5);
        Assert.False(Button(rig, XRNode.RightHand, CommonUsages.triggerButton));
        var controller = rig.Right.GetComponent<XRController>()!;
        Assert.False(controller.activateInteractionState.active);
        Assert.Equal(0.3f, controller.activateInteractionState.value, 5);

        rig.Simulator.RightHand.trigger = 0.5f;
        rig.Loop.Frame();
        Assert.True(controller.TryGetTriggerButton(out var pressed) && pressed);
    }

    [Fact]
    public void The_mouse_turns_the_head_and_the_tracked_camera_follows()
    {
        var rig = new SimulatedRig();
        // 600 units for 90 degrees makes 0.15 degrees per unit. Unturned, the camera looks along
        // −Z, so a right turn ends on +X.
        rig.Script.MoveMouseBy(new Vector2(600, 0)); // 90 degrees to the right
        rig.Loop.Frame();
        Assert.True(Vector3.Distance(Vector3.UnitX, rig.Camera.Forward) < 1e-4f, $"forward {rig.Camera.Forward}");
        // A move this large runs far past the pitch range; the head must stop at exactly 89
        // degrees, short of straight up or down.
        rig.Script.MoveMouseBy(new Vector2(0, 10000));
        rig.Loop.Frame();
        Assert.Equal(89f, rig.Simulator.Head.pitch);
    }

    [Fact]
    public void The_hands_stay_in_front_of_the_head_as_it_turns()
    {
        var rig = new SimulatedRig();
        var before = rig.Right.Position - rig.Camera.Position;
        rig.Script.MoveMouseBy(new Vector2(-1200, 0)); // half a turn
        rig.Loop.Frame();
        var after = rig.Right.Position - rig.Camera.Position;
        // A half turn about the vertical negates X and Z and keeps Y: an offset of (0.2, −0.3,
        // −0.4) would become (−0.2, −0.3, 0.4).
        Assert.True(Vector3.Distance(new Vector3(-before.X, before.Y, -before.Z), after) < 1e-4f, $"{before} then {after}");
    }

    [Fact]
    public void A_steered_controller_moves_with_the_mouse_and_the_wheel_sets_its_reach_while_the_head_stays()
    {
        var rig = new SimulatedRig();
        var start = rig.Left.Position;
        var head = rig.Camera.Rotation;
        // The mouse moves the hand 2 mm per unit, so (50, 25) gives 0.1 m and 0.05 m. Each wheel
        // step adds 5 cm of reach, so two steps give −0.1 m in Z, away from the head.
        rig.Script.Press(Key.Q).MoveMouseBy(new Vector2(50, 25)).Scroll(new Vector2(0, 2));
        rig.Loop.Frame();
        var moved = rig.Left.Position - start;
        Assert.True(Vector3.Distance(new Vector3(0.1f, 0.05f, -0.1f), moved) < 1e-4f, $"moved {moved}");
        Assert.Equal(head, rig.Camera.Rotation);
        Assert.Equal(XRNode.LeftHand, rig.Simulator.SteeredController);

        // Q is still held, so R acts on the steered left hand and puts it back in its start pose.
        rig.Script.Press(Key.R);
        rig.Loop.Frame();
        Assert.True(Vector3.Distance(start, rig.Left.Position) < 1e-4f);

        // With the steering key up, the mouse turns the head again.
        rig.Script.Release(Key.Q).Release(Key.R).MoveMouseBy(new Vector2(50, 0));
        rig.Loop.Frame();
        Assert.Null(rig.Simulator.SteeredController);
        Assert.NotEqual(head, rig.Camera.Rotation);
    }

    [Fact]
    public void The_toggle_keeps_a_controller_steered_after_its_key_is_let_go_until_pressed_again()
    {
        var rig = new SimulatedRig();
        // Tab latches the controller that is steered in the same frame, here the right one through
        // Space.
        rig.Script.Press(Key.Space).Press(Key.Tab);
        rig.Loop.Frame();
        rig.Script.Release(Key.Space).Release(Key.Tab);
        rig.Loop.Frame();
        Assert.Equal(XRNode.RightHand, rig.Simulator.SteeredController);
        rig.Script.Press(Key.G);
        rig.Loop.Frame();
        Assert.Equal(1f, Float(rig, XRNode.RightHand, CommonUsages.grip));

        // Tab pressed with no steering key ends the latch, so no controller is steered.
        rig.Script.Release(Key.G).Press(Key.Tab);
        rig.Loop.Frame();
        Assert.Null(rig.Simulator.SteeredController);
    }

    /// <summary>
    /// The numbers are the left stick's x and y, then the right's. W, A and D drive the left stick
    /// even while Space steers the right hand, as the D row shows; arrows go to the steered hand,
    /// or to the left with none steered.
    /// </summary>
    [Theory]
    [InlineData(null, Key.W, 0f, 1f, 0f, 0f)]
    [InlineData(null, Key.A, -1f, 0f, 0f, 0f)]
    [InlineData(null, Key.DownArrow, 0f, -1f, 0f, 0f)]
    [InlineData(Key.Space, Key.RightArrow, 0f, 0f, 1f, 0f)]
    [InlineData(Key.Space, Key.D, 1f, 0f, 0f, 0f)]
    [InlineData(Key.LeftShift, Key.UpArrow, 0f, 1f, 0f, 0f)]
    public void Walking_keys_drive_the_left_thumbstick_and_arrows_the_steered_one(Key? steer, Key key, float lx, float ly, float rx, float ry)
    {
        var rig = new SimulatedRig();
        if (steer is { } s) rig.Script.Press(s);
        rig.Script.Press(key);
        rig.Loop.Frame();
        Assert.True(rig.Device(XRNode.LeftHand).TryGetFeatureValue(CommonUsages.primary2DAxis, out var left));
        Assert.True(rig.Device(XRNode.RightHand).TryGetFeatureValue(CommonUsages.primary2DAxis, out var right));
        Assert.Equal(new Vector2(lx, ly), left);
        Assert.Equal(new Vector2(rx, ry), right);
    }

    [Fact]
    public void A_restarted_scene_finds_the_head_and_hands_as_at_the_first_start()
    {
        var loop = new HeadlessLoop(frameTime: 0.01f);
        // The script is touched before the simulator is created, in the same order as in
        // SimulatedRig, so that presses are seen in the frame they are made.
        var script = InputSystem.Of(loop.Engine).Script;
        var simulator = XRDeviceSimulator.Of(loop.Engine);
        // The scene comes from a named source and the build list, so that LoadScene can build it a
        // second time.
        loop.Engine.Scenes.Source = new CodeSceneSource().Add("Door", s => s.Node("Rig").With<XROrigin>()
            .Child("Offset", o => o
                .Child("Camera", c => c.With<TrackedPoseDriver>(d => d.poseSource = XRNode.Head))
                .Child("Right", h => h.With<TrackedPoseDriver>(d => d.poseSource = XRNode.RightHand).With<XRController>(c => c.controllerNode = XRNode.RightHand))));
        loop.Engine.Scenes.SetBuildList(new[] { "Door" });
        loop.Load("Door");
        loop.Frame();
        var camera = loop.Node("Rig/Offset/Camera").LocalRotation;
        var hand = loop.Node("Rig/Offset/Right").LocalPosition;

        // Look round, keep the right hand steered and move it out, hold its grip.
        script.MoveMouseBy(new Vector2(300, -100));
        // This frame spends the mouse move on the head; without it, the latch below would send the
        // move to the hand.
        loop.Frame();
        script.Press(Key.Space).Press(Key.Tab);
        loop.Frame();
        script.Release(Key.Space).Release(Key.Tab).MoveMouseBy(new Vector2(80, 40)).Scroll(new Vector2(0, -3));
        loop.Frame();
        // These values are set on the simulator itself and not through keys, so releasing keys
        // would not clear them; the restart has to.
        simulator.RightHand.grip = 1;
        simulator.RightHand.thumbstick = Vector2.UnitY;
        simulator.Head.position += new Vector3(0, -0.5f, 0);
        loop.Frame();
        Assert.Equal(XRNode.RightHand, simulator.SteeredController);

        loop.Engine.Scenes.LoadScene("Door");
        loop.Frame();
        loop.Frame();

        // This is the same simulator object as before the reload. It outlives the scene, so its
        // steering, head and hand state must be put back explicitly.
        Assert.Null(simulator.SteeredController);
        Assert.Equal((0f, 0f), (simulator.Head.yaw, simulator.Head.pitch));
        Assert.Equal(new Vector3(0, SimulatedHead.DefaultHeight, 0), simulator.Head.position);
        Assert.Equal(simulator.RightHand.RestPosition, simulator.RightHand.localPosition);
        Assert.Equal(0f, Float(loop, XRNode.RightHand, CommonUsages.grip));
        Assert.True(XRInput.Of(loop.Engine).GetDeviceAtXRNode(XRNode.RightHand).TryGetFeatureValue(CommonUsages.primary2DAxis, out var stick));
        Assert.Equal(Vector2.Zero, stick);
        Assert.Equal(camera, loop.Node("Rig/Offset/Camera").LocalRotation);
        Assert.True(Vector3.Distance(hand, loop.Node("Rig/Offset/Right").LocalPosition) < 1e-5f);
        // The mouse moves the head again, not the hand that was kept steered.
        script.MoveMouseBy(new Vector2(10, 0));
        loop.Frame();
        Assert.NotEqual(0f, simulator.Head.yaw);
    }

    /// <summary>
    /// The same check for tests that build their own loop instead of a SimulatedRig.
    /// </summary>
    private static float Float(HeadlessLoop loop, XRNode hand, InputFeatureUsage<float> usage)
    {
        Assert.True(XRInput.Of(loop.Engine).GetDeviceAtXRNode(hand).TryGetFeatureValue(usage, out var v));
        return v;
    }

    [Fact]
    public void A_scripted_pose_places_the_hand_node()
    {
        var rig = new SimulatedRig();
        // Move the rig before placing the hand: PlaceHand converts the world point with the rig's
        // current position, and a later move would carry the hand along. Here x = 2.5 becomes 0.5
        // in the rig's space.
        rig.Rig.Position = new Vector3(2, 0, 0);
        rig.PlaceHand(XRNode.RightHand, new Vector3(2.5f, 1.0f, -0.7f));
        rig.Loop.Frame();
        Assert.True(Vector3.Distance(new Vector3(2.5f, 1.0f, -0.7f), rig.Right.Position) < 1e-4f, $"hand at {rig.Right.Position}");
    }

    [Fact]
    public void The_key_map_binds_every_action_once_and_its_help_lists_the_same_keys()
    {
        var map = SimulatorKeyMap.Default;
        Assert.Equal(Enum.GetValues<SimulatorAction>().Length, map.Bindings.Count);
        var help = map.HelpLines().ToList();
        Assert.Contains(help, l => l.Keys == "Left Shift or Q");
        Assert.Contains(help, l => l.Keys == "Space or E");
        Assert.Contains(help, l => l.Keys == "G or right mouse button");
        Assert.Contains(help, l => l.Keys == "T or left mouse button");
        Assert.Contains(help, l => l.Keys == "mouse wheel");
        // Dropping one binding leaves an action without keys, and appending the first again binds
        // an action twice; the constructor refuses both.
        Assert.Throws<ArgumentException>(() => new SimulatorKeyMap(map.Bindings.Skip(1)));
        Assert.Throws<ArgumentException>(() => new SimulatorKeyMap(map.Bindings.Append(map.Bindings[0])));
    }

    [Fact]
    public void A_changed_key_map_changes_the_keys_the_simulator_reads()
    {
        // Only the Grip binding is replaced, losing its mouse button too. The others are passed on
        // because a map must bind every action.
        var bindings = SimulatorKeyMap.Default.Bindings
            .Select(b => b.action == SimulatorAction.Grip ? b with { keys = [Key.F], buttons = [] } : b);
        var loop = new HeadlessLoop(frameTime: 0.01f);
        var script = InputSystem.Of(loop.Engine).Script;
        loop.Engine.AddSystem(new XRDeviceSimulator(new SimulatorKeyMap(bindings)));
        script.Press(Key.G);
        loop.Frame();
        var right = XRInput.Of(loop.Engine).GetDeviceAtXRNode(XRNode.RightHand);
        // G is down but no longer bound. The read must succeed with 0, so the feature is there and
        // at rest.
        Assert.True(right.TryGetFeatureValue(CommonUsages.grip, out var grip) && grip == 0);
        // G stays held, so the change to 1 can only come from F.
        script.Press(Key.F);
        loop.Frame();
        Assert.True(right.TryGetFeatureValue(CommonUsages.grip, out grip) && grip == 1);
    }
}
