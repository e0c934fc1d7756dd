using System.Numerics;

namespace Cleanroom.Platform.XR;

/// <summary>
/// A simulated hand controller. Its pose is kept relative to the head, so the hands stay in view as
/// the head turns. Scripts set the pose and hold values here; the keyboard and mouse add to them
/// each frame (a value reads the larger of the two).
/// </summary>
public sealed class SimulatedController
{
    internal SimulatedController(XRNode node, Vector3 restPosition)
    {
        Node = node;
        RestPosition = restPosition;
        localPosition = restPosition;
    }

    public XRNode Node { get; }

    /// <summary>Where the controller sits in front of the head to begin with and after a reset.</summary>
    public Vector3 RestPosition { get; }

    /// <summary>Position in the head's space (x right, y up, -z ahead).</summary>
    public Vector3 localPosition;

    public Quaternion localRotation = Quaternion.Identity;

    /// <summary>Scripted analog values and buttons, held until a script changes them.</summary>
    public float trigger;
    public float grip;
    public bool primaryButton;
    public bool secondaryButton;
    public Vector2 thumbstick;

    /// <summary>The values reported last frame, keyboard included.</summary>
    public float Trigger { get; internal set; }
    public float Grip { get; internal set; }
    public Vector2 Stick { get; internal set; }

    /// <summary>Back at rest in front of the head, with nothing held or pressed.</summary>
    public void Reset()
    {
        localPosition = RestPosition;
        localRotation = Quaternion.Identity;
        trigger = grip = 0;
        primaryButton = secondaryButton = false;
        thumbstick = Vector2.Zero;
        Trigger = Grip = 0;
        Stick = Vector2.Zero;
    }

    /// <summary>Puts the controller at a tracking-space pose, as seen from the head's current pose.</summary>
    public void SetTrackingPose(SimulatedHead head, Vector3 trackingPosition, Quaternion trackingRotation)
    {
        localPosition = head.ToLocal(trackingPosition);
        localRotation = Quaternion.Normalize(Quaternion.Inverse(head.Rotation) * trackingRotation);
    }

    public Vector3 TrackingPosition(SimulatedHead head) => head.ToTracking(localPosition);

    public Quaternion TrackingRotation(SimulatedHead head) => Quaternion.Normalize(head.Rotation * localRotation);
}
