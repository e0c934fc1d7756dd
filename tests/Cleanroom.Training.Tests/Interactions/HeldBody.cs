using System.Numerics;
using Cleanroom.Platform;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Training.Tests.Interactions;

/// <summary>
/// Holds its body at a point as a trainee's hand does: every physics step it sets the velocity
/// that reaches the point, so a body held against a surface keeps pressing on it and never sleeps.
/// </summary>
public sealed class HeldBody : Component
{
    public Vector3 holdAt;

    private Rigidbody? body;

    protected override void Awake() => holdAt = Node.Position;

    protected override void Start() => body = GetComponent<Rigidbody>();

    protected override void FixedUpdate()
    {
        if (body == null) return;
        body.velocity = (holdAt - Node.Position) / Time.FixedDeltaTime;
        body.angularVelocity = Vector3.Zero;
    }
}
