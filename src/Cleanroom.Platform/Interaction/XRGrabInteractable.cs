using System.Numerics;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Platform.Interaction;

/// <summary>
/// An object a hand or a socket can pick up. While selected it follows the interactor so that its
/// attach transform (its own origin when empty) sits on the interactor's attach point; a body
/// follows by its <see cref="movementType"/> and gets its own settings back on release, thrown with
/// the velocity it had in the hand. Disabling it, or its node, lets go of it.
/// </summary>
public sealed class XRGrabInteractable : Behaviour
{
    private const int Samples = 4;

    internal readonly List<XRBaseInteractor> selecting = new();
    internal readonly List<XRBaseInteractor> hovering = new();
    private readonly (double Time, Vector3 Position, Quaternion Rotation)[] samples = new (double, Vector3, Quaternion)[Samples];
    private int sampleCount;
    private int sampleNext;
    private Rigidbody? body;
    private bool savedKinematic;
    private bool savedGravity;

    /// <summary>The point of the object that sits on the hand; the object's origin when empty. Content may change it while held.</summary>
    public SceneNode? attachTransform;

    public MovementType movementType = MovementType.VelocityTracking;
    public bool trackPosition = true;
    public bool trackRotation = true;
    public bool throwOnDetach = true;
    public float throwVelocityScale = 1.5f;
    public float throwAngularVelocityScale = 1f;

    public EventList hoverEntered = new();
    public EventList hoverExited = new();
    public EventList selectEntered = new();
    public EventList selectExited = new();

    /// <summary>The holder's trigger went down, and up again.</summary>
    public EventList activated = new();
    public EventList deactivated = new();

    public bool isSelected => selecting.Count > 0;

    public bool isHovered => hovering.Count > 0;

    public IReadOnlyList<XRBaseInteractor> interactorsSelecting => selecting;

    public IReadOnlyList<XRBaseInteractor> interactorsHovering => hovering;

    public XRBaseInteractor? firstInteractorSelecting => selecting.Count > 0 ? selecting[0] : null;

    protected override void OnEnable() => XRInteractionManager.Of(Engine).Register(this);

    protected override void OnDisable() => XRInteractionManager.Of(Engine).Unregister(this);

    /// <summary>Taken again from a pool: held and hovered by nothing, no motion remembered.</summary>
    protected override void Reuse()
    {
        selecting.Clear();
        hovering.Clear();
        Array.Clear(samples);
        sampleCount = sampleNext = 0;
        body = null;
        savedKinematic = savedGravity = false;
    }

    internal void BeginHold()
    {
        sampleCount = 0;
        body = GetComponent<Rigidbody>();
        if (body == null) return;
        savedKinematic = body.isKinematic;
        savedGravity = body.useGravity;
        if (movementType == MovementType.VelocityTracking) body.useGravity = false;
        else body.isKinematic = true;
        body.velocity = Vector3.Zero;
        body.angularVelocity = Vector3.Zero;
    }

    internal void EndHold()
    {
        if (body is not { IsAlive: true } b)
        {
            body = null;
            return;
        }
        b.isKinematic = savedKinematic;
        b.useGravity = savedGravity;
        if (!b.isKinematic)
        {
            if (throwOnDetach && DetachVelocity(out var v, out var w))
            {
                b.velocity = v * throwVelocityScale;
                b.angularVelocity = w * throwAngularVelocityScale;
            }
            else
            {
                b.velocity = Vector3.Zero;
                b.angularVelocity = Vector3.Zero;
            }
        }
        body = null;
    }

    /// <summary>Where the object must stand for its attach point to sit on the interactor's.</summary>
    public (Vector3 Position, Quaternion Rotation) GetTargetPose(XRBaseInteractor interactor)
    {
        var hand = interactor.AttachPoint;
        var current = Node.Rotation;
        var attach = attachTransform is { IsAlive: true } a ? a : Node;
        var inverse = Quaternion.Inverse(current);
        var offset = Vector3.Transform(attach.Position - Node.Position, inverse);
        var localRotation = Quaternion.Normalize(inverse * attach.Rotation);
        var rotation = trackRotation ? Quaternion.Normalize(hand.Rotation * Quaternion.Inverse(localRotation)) : current;
        var position = trackPosition ? hand.Position - Vector3.Transform(offset, rotation) : Node.Position;
        return (position, rotation);
    }

    internal void FollowFrame(float dt)
    {
        if (firstInteractorSelecting is not { IsAlive: true } holder) return;
        var (position, rotation) = GetTargetPose(holder);
        samples[sampleNext] = (Time.NowExact, position, rotation);
        sampleNext = (sampleNext + 1) % Samples;
        sampleCount = Math.Min(sampleCount + 1, Samples);
        // Without a body there is nothing for the physics step to move.
        if (movementType == MovementType.Instantaneous || body is not { IsAlive: true })
        {
            Node.Position = position;
            Node.Rotation = rotation;
        }
    }

    internal void FollowFixed(float dt)
    {
        if (body is not { IsAlive: true } b || movementType == MovementType.Instantaneous || dt <= 0) return;
        if (firstInteractorSelecting is not { IsAlive: true } holder) return;
        var (position, rotation) = GetTargetPose(holder);
        if (movementType == MovementType.Kinematic)
        {
            if (trackPosition) b.MovePosition(position);
            if (trackRotation) b.MoveRotation(rotation);
            return;
        }
        if (trackPosition) b.velocity = (position - b.position) / dt;
        if (trackRotation) b.angularVelocity = AngularStep(b.rotation, rotation) / dt;
    }

    /// <summary>The rotation from one orientation to another as axis times angle in radians, the short way round.</summary>
    private static Vector3 AngularStep(Quaternion from, Quaternion to)
    {
        var delta = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (delta.W < 0) delta = Quaternion.Negate(delta);
        var sin = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        if (sin < 1e-6f) return Vector3.Zero;
        var angle = 2 * MathF.Atan2(sin, delta.W);
        return new Vector3(delta.X, delta.Y, delta.Z) / sin * angle;
    }

    /// <summary>The held object's velocity over its last frames in the hand.</summary>
    private bool DetachVelocity(out Vector3 velocity, out Vector3 angularVelocity)
    {
        velocity = angularVelocity = Vector3.Zero;
        if (sampleCount < 2) return false;
        var newest = samples[(sampleNext + Samples - 1) % Samples];
        var oldest = samples[(sampleNext + Samples - sampleCount) % Samples];
        var span = newest.Time - oldest.Time;
        if (span <= 0) return false;
        velocity = (newest.Position - oldest.Position) / (float)span;
        angularVelocity = AngularStep(oldest.Rotation, newest.Rotation) / (float)span;
        return true;
    }
}
