using System.Numerics;

namespace Cleanroom.Platform.Physics;

/// <summary>
/// A contact report, seen from the collider that receives it. The world reuses one instance per
/// touching pair and side, so read it during the report rather than keeping it.
/// </summary>
public sealed class Collision
{
    internal readonly List<ContactPoint> contactList = new(4);

    internal Collision(Collider self, Collider other)
    {
        thisCollider = self;
        collider = other;
    }

    /// <summary>The collider that receives the report.</summary>
    public Collider thisCollider { get; }

    /// <summary>The other collider.</summary>
    public Collider collider { get; }

    /// <summary>The other collider's node.</summary>
    public SceneNode node => collider.Node;

    public Rigidbody? rigidbody => collider.attachedRigidbody;

    public IReadOnlyList<ContactPoint> contacts => contactList;

    public int contactCount => contactList.Count;

    public ContactPoint GetContact(int index) => contactList[index];

    /// <summary>The other body's velocity relative to this one's, as the bodies moved into the step that reported.</summary>
    public Vector3 relativeVelocity { get; internal set; }

    /// <summary>The impulse the solver applied between the two in the last step.</summary>
    public Vector3 impulse { get; internal set; }
}
