using System.Numerics;

namespace Cleanroom.Platform.XR;

/// <summary>
/// The root of a player rig: the origin of tracking space in the scene. Below it the camera offset
/// lifts tracking space to the wearer's eye height when tracking starts at the device, and holds the
/// tracked camera and hands. Locomotion moves and turns this node.
/// </summary>
public sealed class XROrigin : Behaviour
{
    /// <summary>The node between the origin and the tracked nodes; by default the camera's parent.</summary>
    public SceneNode? cameraFloorOffsetObject;

    /// <summary>The tracked head; by default the first head-driven tracked-pose driver below the origin.</summary>
    public SceneNode? cameraNode;

    public TrackingOriginMode requestedTrackingOriginMode = TrackingOriginMode.Floor;

    /// <summary>Metres the camera offset is raised when tracking starts at the device.</summary>
    public float cameraYOffset = 1.1176f;

    public SceneNode Origin => Node;

    public SceneNode? Camera => cameraNode is { IsAlive: true } ? cameraNode : null;

    /// <summary>The camera's position in the rig's own space.</summary>
    public Vector3 CameraInOriginSpacePos => Camera is { } cam ? Node.InverseTransformPoint(cam.Position) : Vector3.Zero;

    /// <summary>The camera's height above the rig's floor.</summary>
    public float CameraInOriginSpaceHeight => CameraInOriginSpacePos.Y;

    protected override void Awake()
    {
        if (cameraNode == null)
        {
            foreach (var driver in Node.GetComponentsInChildren<TrackedPoseDriver>(true))
            {
                if (driver.poseSource is XRNode.Head or XRNode.CenterEye)
                {
                    cameraNode = driver.Node;
                    break;
                }
            }
        }
        if (cameraFloorOffsetObject == null && cameraNode?.Parent is { } parent && parent != Node) cameraFloorOffsetObject = parent;
    }

    protected override void OnEnable() => XRInput.Of(Engine).Register(this);

    protected override void OnDisable() => XRInput.Of(Engine).Unregister(this);

    internal void ApplyTrackingOrigin()
    {
        if (cameraFloorOffsetObject is not { IsAlive: true } offset) return;
        var y = requestedTrackingOriginMode == TrackingOriginMode.Device ? cameraYOffset : 0;
        var p = offset.LocalPosition;
        if (p.Y != y) offset.LocalPosition = new Vector3(p.X, y, p.Z);
    }

    /// <summary>Moves the rig so that the camera stands at a world position.</summary>
    public void MoveCameraToWorldLocation(Vector3 desiredWorldLocation)
    {
        if (Camera is { } cam) Node.Position += desiredWorldLocation - cam.Position;
    }

    /// <summary>Turns the rig about its up axis through the camera, so the view turns on the spot.</summary>
    public void RotateAroundCameraUsingOriginUp(float degrees)
    {
        var pivot = Camera?.Position ?? Node.Position;
        var turn = Quaternion.CreateFromAxisAngle(Node.Up, degrees * MathF.PI / 180f);
        Node.Position = pivot + Vector3.Transform(Node.Position - pivot, turn);
        Node.Rotation = Quaternion.Normalize(turn * Node.Rotation);
    }
}
