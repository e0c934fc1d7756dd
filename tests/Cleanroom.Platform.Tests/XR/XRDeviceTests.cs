/*
 * Checks how XR devices are found, what they report and how their poses and controls reach the
 * scene and the input system. Each test case builds its own SimulatedRig, which has run one frame,
 * so the headset and both controllers can be looked up at once. Changes to the simulator, such as
 * a moved head or a lost controller, are read after another frame. Device handles are taken from
 * XRInput, either by node or by characteristics.
 */
using System.Numerics;
using Cleanroom.Platform.Input;
using Cleanroom.Platform.XR;

namespace Cleanroom.Platform.Tests.XR;

public class XRDeviceTests
{
    /// <summary>
    /// A device matches only if it has all the flags asked for, and it may have more. Headset and
    /// Left together therefore match nothing, though each flag fits some device. The names also fix
    /// the order: headset, left, right.
    /// </summary>
    [Theory]
    [InlineData(InputDeviceCharacteristics.HeadMounted, "Simulated Headset")]
    [InlineData(InputDeviceCharacteristics.Controller, "Simulated Left Controller,Simulated Right Controller")]
    [InlineData(InputDeviceCharacteristics.HeldInHand | InputDeviceCharacteristics.Controller | InputDeviceCharacteristics.Left, "Simulated Left Controller")]
    [InlineData(InputDeviceCharacteristics.Controller | InputDeviceCharacteristics.Right, "Simulated Right Controller")]
    [InlineData(InputDeviceCharacteristics.TrackedDevice, "Simulated Headset,Simulated Left Controller,Simulated Right Controller")]
    [InlineData(InputDeviceCharacteristics.HeadMounted | InputDeviceCharacteristics.Left, "")]
    [InlineData(InputDeviceCharacteristics.HandTracking, "")]
    public void Devices_are_found_by_having_all_the_asked_characteristics(InputDeviceCharacteristics wanted, string names)
    {
        var rig = new SimulatedRig();
        var found = XRInput.Of(rig.Loop.Engine).GetDevicesWithCharacteristics(wanted);
        Assert.Equal(names, string.Join(",", found.Select(d => d.name)));
        Assert.All(found, d => Assert.True(d.isValid));
    }

    /// <summary>
    /// Head and CenterEye lead to the same headset.
    /// </summary>
    [Theory]
    [InlineData(XRNode.Head, "Simulated Headset")]
    [InlineData(XRNode.CenterEye, "Simulated Headset")]
    [InlineData(XRNode.LeftHand, "Simulated Left Controller")]
    [InlineData(XRNode.RightHand, "Simulated Right Controller")]
    public void Devices_are_found_by_node(XRNode node, string name) => Assert.Equal(name, new SimulatedRig().Device(node).name);

    [Fact]
    public void A_disconnected_device_turns_invalid_and_reads_nothing_and_a_reconnected_one_is_found_again()
    {
        var rig = new SimulatedRig();
        // This handle is kept across the disconnection to show that it turns invalid by itself,
        // without a new lookup.
        var left = rig.Device(XRNode.LeftHand);
        Assert.True(left.TryGetFeatureValue(CommonUsages.grip, out _));

        rig.Simulator.SetConnected(XRNode.LeftHand, false);
        rig.Loop.Frame();
        Assert.False(left.isValid);
        Assert.False(left.TryGetFeatureValue(CommonUsages.grip, out var grip));
        Assert.Equal(0, grip);
        // Looking up a node with no device gives an invalid device and does not throw, just as a
        // default InputDevice is invalid.
        Assert.False(rig.Device(XRNode.LeftHand).isValid);
        Assert.False(default(InputDevice).isValid);

        rig.Simulator.SetConnected(XRNode.LeftHand, true);
        rig.Loop.Frame();
        var again = rig.Device(XRNode.LeftHand);
        Assert.True(again.isValid);
        // Reconnecting makes a device that differs from the old handle, so code that holds a
        // handle has to look it up again.
        Assert.NotEqual(left, again);
    }

    [Fact]
    public void The_head_reports_centre_eye_features_and_controllers_do_not()
    {
        var rig = new SimulatedRig();
        Assert.True(rig.Device(XRNode.Head).TryGetFeatureValue(CommonUsages.centerEyePosition, out var eye));
        Assert.Equal(SimulatedHead.DefaultHeight, eye.Y, 5);
        Assert.True(rig.Device(XRNode.Head).TryGetFeatureValue(CommonUsages.centerEyeRotation, out _));
        // A feature the device does not have returns false: controllers have no centre eye, and
        // the headset has no thumbstick.
        Assert.False(rig.Device(XRNode.RightHand).TryGetFeatureValue(CommonUsages.centerEyePosition, out _));
        Assert.False(rig.Device(XRNode.Head).TryGetFeatureValue(CommonUsages.primary2DAxis, out _));
    }

    /// <summary>
    /// In Device mode the offset node lifts the camera by 1.1176 m on top of the tracked height; in
    /// Floor mode it adds nothing.
    /// </summary>
    [Theory]
    [InlineData(TrackingOriginMode.Floor, 0f)]
    [InlineData(TrackingOriginMode.Device, 1.1176f)]
    public void Tracked_pose_drivers_place_the_camera_relative_to_the_origin_and_its_offset(TrackingOriginMode mode, float offset)
    {
        var rig = new SimulatedRig(mode: mode);
        rig.Rig.Position = new Vector3(3, 0, -2);
        rig.Loop.Frame();
        var expected = new Vector3(3, SimulatedHead.DefaultHeight + offset, -2);
        Assert.True(Vector3.Distance(expected, rig.Camera.Position) < 1e-4f, $"camera at {rig.Camera.Position}");
        var origin = rig.Rig.GetComponent<XROrigin>()!;
        Assert.Equal(SimulatedHead.DefaultHeight + offset, origin.CameraInOriginSpaceHeight, 4);
        Assert.Same(rig.Camera, origin.Camera);
    }

    [Fact]
    public void Turning_the_rig_about_the_camera_keeps_the_camera_where_it_stands()
    {
        var rig = new SimulatedRig();
        // The head stands off the rig's axis on purpose. Turned about its own origin, the rig
        // would carry the camera from (0.5, 1.6, 0.3) to (0.3, 1.6, −0.5), so it has to shift as
        // it turns.
        rig.Simulator.Head.position = new Vector3(0.5f, 1.6f, 0.3f);
        rig.Loop.Frame();
        var before = rig.Camera.Position;
        rig.Rig.GetComponent<XROrigin>()!.RotateAroundCameraUsingOriginUp(90);
        Assert.True(Vector3.Distance(before, rig.Camera.Position) < 1e-4f);
        // A positive angle turns left, from −Z to −X.
        Assert.True(Vector3.Distance(-Vector3.UnitX, rig.Rig.Forward) < 1e-4f, $"forward {rig.Rig.Forward}");
    }

    [Fact]
    public void A_driver_for_rotation_only_leaves_the_position_alone()
    {
        var rig = new SimulatedRig(rig: r => r.Child("Spin", n => n.At(1, 2, 3).With<TrackedPoseDriver>(d =>
        {
            d.poseSource = XRNode.RightHand;
            d.trackingType = TrackingType.RotationOnly;
        })));
        // The hands turn with the head, so a yaw of 90 degrees also turns the right hand's pose
        // that this driver follows. Its position must stay exactly as built.
        rig.Simulator.Head.yaw = 90;
        rig.Loop.Frame();
        var spin = rig.Loop.Node("Rig/Spin");
        Assert.Equal(new Vector3(1, 2, 3), spin.LocalPosition);
        Assert.True(Vector3.Distance(-Vector3.UnitX, spin.Forward) < 1e-4f);
    }

    [Fact]
    public void Controller_features_reach_input_actions_bound_to_controller_controls()
    {
        var rig = new SimulatedRig();
        var menu = new InputAction("Menu", InputActionType.Button, "<XRController>{LeftHand}/primaryButton");
        var performed = 0;
        menu.performed.Subscribe(_ => performed++);
        rig.Input.Enable(menu);
        rig.Script.Press(Key.LeftShift).Press(Key.B);
        // The button is held for both frames but performs once, on the press.
        rig.Loop.Frames(2);
        Assert.Equal(1, performed);
        // W drives the left thumbstick without a steering key, and the path's last part picks its
        // y axis.
        rig.Script.Release(Key.LeftShift).Release(Key.B).Press(Key.W);
        rig.Loop.Frames(2);
        Assert.Equal(1f, rig.Input.GetControl("<XRController>{LeftHand}/primary2DAxis/y"));
    }
}
