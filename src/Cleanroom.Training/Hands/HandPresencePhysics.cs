using System.Numerics;
using Cleanroom.Platform;
using Cleanroom.Platform.Physics;
using Cleanroom.Platform.Rendering;

namespace Cleanroom.Hands;

/// <summary>
/// The physics hand: every physics step its body is given the velocity and turn rate that bring it
/// onto <see cref="target"/> (the controller) within the step, so it follows the trainee's hand but
/// is stopped by solid things. When it lags further than <see cref="showNonPhysicalHanddistance"/>
/// behind, the ghost of the tracked hand is shown where the controller really is.
/// </summary>
public sealed class HandPresencePhysics : Behaviour
{
    /// <summary>What the hand follows: the controller, or a washing pose while the hand is placed in one.</summary>
    public SceneNode? target;

    /// <summary>Ghost of the tracked hand, shown while the physics hand is away from it; may be empty.</summary>
    public Renderer? nonPhysicalHand;

    public float showNonPhysicalHanddistance = 0.05f;

    private Rigidbody? rb;

    private Collider[] handColliders = [];

    /// <summary>The colliders switched by <see cref="EnableHandCollider"/> and <see cref="DisableHandCollider"/>.</summary>
    public IReadOnlyList<Collider> HandColliders => handColliders;

    protected override void Start()
    {
        rb = GetComponent<Rigidbody>();
        handColliders = [.. Node.GetComponentsInChildren<Collider>()];
    }

    protected override void FixedUpdate()
    {
        if (rb == null || target is not { IsAlive: true }) return;
        var dt = Time.FixedDeltaTime;
        rb.velocity = (target.Position - rb.position) / dt;
        rb.angularVelocity = TurnRate(rb.rotation, target.Rotation) / dt;
    }

    protected override void Update()
    {
        if (nonPhysicalHand == null || target is not { IsAlive: true }) return;
        nonPhysicalHand.enabled = Vector3.Distance(Node.Position, target.Position) > showNonPhysicalHanddistance;
    }

    public void EnableHandCollider()
    {
        foreach (var c in handColliders)
            if (c.IsAlive) c.enabled = true;
    }

    public void DisableHandCollider()
    {
        foreach (var c in handColliders)
            if (c.IsAlive) c.enabled = false;
    }

    public void EnableHandColliderDelay(float delay) => Invoke(nameof(EnableHandCollider), delay);

    /// <summary>
    /// The turn from one rotation to another as axis times angle in radians, the short way round:
    /// a quaternion and its negation are the same rotation, and the one with a negative real part
    /// would turn the hand through more than half a circle. No turn (or a numerically tiny one)
    /// has no axis and gives zero rather than dividing by nothing.
    /// </summary>
    public static Vector3 TurnRate(Quaternion from, Quaternion to)
    {
        var d = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (!float.IsFinite(d.W)) return Vector3.Zero;
        if (d.W < 0) d = Quaternion.Negate(d);
        var sinHalf = MathF.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z);
        if (sinHalf < 1e-6f) return Vector3.Zero;
        var angle = 2 * MathF.Atan2(sinHalf, d.W);
        return new Vector3(d.X, d.Y, d.Z) / sinHalf * angle;
    }
}
