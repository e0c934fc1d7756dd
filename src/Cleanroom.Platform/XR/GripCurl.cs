using System.Numerics;

namespace Cleanroom.Platform.XR;

/// <summary>
/// Closes a simple hand as its controller's grip is pressed: the fingers (and the thumb) turn in
/// about their back edge by up to their angles, so the trainee sees the hand take hold. The hand
/// models with poses and blend trees come with the hand presence; this is for the plain gloves.
/// </summary>
public sealed class GripCurl : Behaviour
{
    public SceneNode? fingers;
    public SceneNode? thumb;

    /// <summary>Degrees the fingers turn in at a full grip.</summary>
    public float fingerAngle = 75;

    public float thumbAngle = 35;

    /// <summary>How fast the hand follows the grip, per second.</summary>
    public float speed = 14;

    private XRController? controller;
    private (Vector3 Position, Quaternion Rotation) fingersRest;
    private (Vector3 Position, Quaternion Rotation) thumbRest;
    private float curl;

    protected override void Start()
    {
        controller = GetComponent<XRController>();
        if (fingers != null) fingersRest = (fingers.LocalPosition, fingers.LocalRotation);
        if (thumb != null) thumbRest = (thumb.LocalPosition, thumb.LocalRotation);
    }

    protected override void LateUpdate()
    {
        var grip = 0f;
        if (controller?.inputDevice is { } device && device.TryGetFeatureValue(CommonUsages.grip, out var g)) grip = Math.Clamp(g, 0, 1);
        var k = 1 - MathF.Exp(-speed * Time.DeltaTime);
        var next = curl + (grip - curl) * k;
        if (MathF.Abs(next - curl) < 1e-4f && MathF.Abs(grip - curl) < 1e-4f) return;
        curl = next;
        Turn(fingers, fingersRest, -fingerAngle * curl);
        Turn(thumb, thumbRest, -thumbAngle * curl);
    }

    /// <summary>Turns a part about the x axis through the back edge of its box (its +z face, where it meets the palm).</summary>
    private static void Turn(SceneNode? part, (Vector3 Position, Quaternion Rotation) rest, float degrees)
    {
        if (part is not { IsAlive: true }) return;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180);
        var halfLength = Vector3.Transform(new Vector3(0, 0, part.LocalScale.Z / 2), rest.Rotation);
        var pivot = rest.Position + halfLength;
        part.LocalPosition = pivot + Vector3.Transform(rest.Position - pivot, turn);
        part.LocalRotation = Quaternion.Normalize(turn * rest.Rotation);
    }
}
