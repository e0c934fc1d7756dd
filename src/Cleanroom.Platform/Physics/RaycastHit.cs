/*
 * Carries one hit's geometry and collider; node and body are read through the collider, which must
 * be set.
 */
using System.Numerics;

namespace Cleanroom.Platform.Physics;

/// <summary>What a ray or sweep hit.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider collider;

    public readonly SceneNode node => collider.Node;

    public readonly Rigidbody? rigidbody => collider.attachedRigidbody;
}
