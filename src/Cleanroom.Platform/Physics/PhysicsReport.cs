namespace Cleanroom.Platform.Physics;

/// <summary>A report waiting to be delivered at the end of a step.</summary>
internal readonly record struct PhysicsReport(ReportKind Kind, ContactPair? Pair, ParticleSystem? Emitter, Collider? Hit);
