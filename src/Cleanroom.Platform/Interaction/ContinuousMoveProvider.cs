using System.Numerics;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Platform.Interaction;

/// <summary>
/// Walks the rig along the ground where the head looks, at <see cref="moveSpeed"/> metres a second
/// at full stick, through the rig's character controller (which keeps it out of walls and on the
/// floor) or, without one, by moving the rig.
/// </summary>
public sealed class ContinuousMoveProvider : LocomotionProvider
{
    private float fallSpeed;

    public float moveSpeed = 1f;

    /// <summary>Off, the stick's sideways part is ignored.</summary>
    public bool enableStrafe = true;

    /// <summary>The rig falls while its character controller stands on nothing.</summary>
    public bool useGravity = true;

    /// <summary>Whose facing is forward; the rig's camera when empty.</summary>
    public SceneNode? forwardSource;

    protected override void Update()
    {
        if (Origin is not { } origin) return;
        var stick = ReadStick();
        if (!enableStrafe) stick.X = 0;
        var controller = origin.GetComponent<CharacterController>();
        if (stick == Vector2.Zero && (controller == null || !useGravity)) return;

        var facing = forwardSource is { IsAlive: true } f ? f : origin.Camera ?? origin.Node;
        var up = origin.Node.Up;
        var forward = Vector3.Normalize(Flat(facing.Forward, up, origin.Node.Forward));
        var right = Vector3.Cross(forward, up);
        var input = Math.Min(stick.Length(), 1f);
        var direction = stick == Vector2.Zero ? Vector3.Zero : Vector3.Normalize(forward * stick.Y + right * stick.X) * input;
        var dt = Time.DeltaTime;
        var motion = direction * moveSpeed * dt;

        BeginLocomotion();
        if (controller is { isActiveAndEnabled: true })
        {
            if (useGravity)
            {
                fallSpeed = controller.isGrounded ? 0 : fallSpeed + PhysicsWorld.Of(Engine).Settings.gravity.Y * dt;
                motion += up * fallSpeed * dt;
            }
            controller.Move(motion);
        }
        else
        {
            origin.Node.Position += motion;
        }
    }

    /// <summary>A direction laid flat on the rig's floor; looking straight up or down falls back to the rig's facing.</summary>
    private static Vector3 Flat(Vector3 direction, Vector3 up, Vector3 fallback)
    {
        var flat = direction - up * Vector3.Dot(direction, up);
        if (flat.LengthSquared() > 1e-8f) return flat;
        flat = fallback - up * Vector3.Dot(fallback, up);
        return flat.LengthSquared() > 1e-8f ? flat : -Vector3.UnitZ;
    }
}
