using System.Numerics;

namespace Cleanroom.Platform.Physics;

/// <summary>One point of a contact, seen from the collider that receives the report.</summary>
/// <param name="point">World position of the contact.</param>
/// <param name="normal">Unit normal pointing from the other collider towards this one.</param>
/// <param name="separation">Distance between the surfaces at the point; negative when they overlap.</param>
public readonly record struct ContactPoint(Vector3 point, Vector3 normal, float separation, Collider thisCollider, Collider otherCollider);
