namespace Cleanroom.Platform.Physics;

/// <summary>Two colliders that touched in a step: a trigger overlap or a solid contact. Pooled by the world.</summary>
internal sealed class ContactPair
{
    public Collider A = null!;
    public Collider B = null!;
    public long Key;
    public bool Trigger;
    public int SeenStep;
    public bool IsNew;
    public bool Removed;
    public Collision? ForA;
    public Collision? ForB;

    public Collider Other(Collider c) => c == A ? B : A;

    /// <summary>The reusable report for one side, created when first needed.</summary>
    public Collision CollisionFor(Collider self)
    {
        if (self == A) return ForA ??= new Collision(A, B);
        return ForB ??= new Collision(B, A);
    }

    public void Reset()
    {
        A = B = null!;
        ForA = ForB = null;
        Removed = false;
        IsNew = false;
    }
}
