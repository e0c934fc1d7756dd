using System.Numerics;

namespace Cleanroom.Platform.XR;

/// <summary>The simulated headset: where it stands in tracking space and where it looks. Scripts may set it directly.</summary>
public sealed class SimulatedHead
{
    public const float DefaultHeight = 1.7f;

    /// <summary>Tracking-space position: the eyes, <see cref="DefaultHeight"/> above the floor to begin with.</summary>
    public Vector3 position = new(0, DefaultHeight, 0);

    /// <summary>Degrees about the vertical; positive turns left.</summary>
    public float yaw;

    /// <summary>Degrees up (positive) or down, kept within ±89.</summary>
    public float pitch;

    /// <summary>Back to standing at the start, looking ahead.</summary>
    public void Reset()
    {
        position = new Vector3(0, DefaultHeight, 0);
        yaw = 0;
        pitch = 0;
    }

    public Quaternion Rotation => Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, pitch * MathF.PI / 180f, 0);

    /// <summary>A tracking-space point in the head's own space (x right, y up, -z ahead).</summary>
    public Vector3 ToLocal(Vector3 trackingPoint) => Vector3.Transform(trackingPoint - position, Quaternion.Inverse(Rotation));

    /// <summary>A point of the head's own space in tracking space.</summary>
    public Vector3 ToTracking(Vector3 localPoint) => position + Vector3.Transform(localPoint, Rotation);
}
