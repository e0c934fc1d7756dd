namespace Cleanroom.Platform.Physics;

/// <summary>The physics reports a component type overrides.</summary>
[Flags]
internal enum PhysicsMessages
{
    None = 0,
    TriggerEnter = 1,
    TriggerStay = 2,
    TriggerExit = 4,
    CollisionEnter = 8,
    CollisionStay = 16,
    CollisionExit = 32,
    ParticleCollision = 64,
    AnyCollision = CollisionEnter | CollisionStay | CollisionExit,

    /// <summary>Marks a computed entry.</summary>
    Known = 1 << 30,
}
