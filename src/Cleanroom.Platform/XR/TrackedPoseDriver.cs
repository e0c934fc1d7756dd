using System.Numerics;

namespace Cleanroom.Platform.XR;

/// <summary>
/// Places its node at a device's pose every frame, in the frame's input step. Device poses are in
/// tracking space, so the node sits under the XR origin's camera offset and takes the pose as its
/// local pose. The head uses the centre-eye pose where the device reports one.
/// </summary>
public sealed class TrackedPoseDriver : Behaviour
{
    public XRNode poseSource = XRNode.Head;
    public TrackingType trackingType = TrackingType.RotationAndPosition;

    protected override void OnEnable() => XRInput.Of(Engine).Register(this);

    protected override void OnDisable() => XRInput.Of(Engine).Unregister(this);

    internal void Apply(XRInput input)
    {
        var device = input.GetDeviceAtXRNode(poseSource);
        if (!device.isValid) return;
        var eye = poseSource is XRNode.Head or XRNode.CenterEye or XRNode.LeftEye or XRNode.RightEye;
        if (trackingType != TrackingType.RotationOnly && ReadPosition(device, eye, out var position)) Node.LocalPosition = position;
        if (trackingType != TrackingType.PositionOnly && ReadRotation(device, eye, out var rotation)) Node.LocalRotation = rotation;
    }

    private static bool ReadPosition(InputDevice device, bool eye, out Vector3 position) =>
        (eye && device.TryGetFeatureValue(CommonUsages.centerEyePosition, out position)) ||
        device.TryGetFeatureValue(CommonUsages.devicePosition, out position);

    private static bool ReadRotation(InputDevice device, bool eye, out Quaternion rotation) =>
        (eye && device.TryGetFeatureValue(CommonUsages.centerEyeRotation, out rotation)) ||
        device.TryGetFeatureValue(CommonUsages.deviceRotation, out rotation);
}
