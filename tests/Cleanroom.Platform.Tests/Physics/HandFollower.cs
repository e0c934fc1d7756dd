using System.Numerics;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Platform.Tests.Physics;

/// <summary>Drives its body towards a target through its velocity every physics step, as a physics hand does.</summary>
public sealed class HandFollower : Component
{
    public SceneNode? target;
    private Rigidbody? body;

    protected override void Start() => body = GetComponent<Rigidbody>();

    protected override void FixedUpdate()
    {
        if (body == null || target == null) return;
        var dt = Time.FixedDeltaTime;
        body.velocity = (target.Position - Node.Position) / dt;
        body.angularVelocity = PhysicsWorld.TurnRate(Node.Rotation, target.Rotation) / dt;
    }
}
