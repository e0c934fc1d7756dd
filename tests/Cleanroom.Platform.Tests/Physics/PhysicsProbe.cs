/*
 * Records physics messages so that tests can check which ones arrived, in what order and how
 * often. Each handler of PhysicsProbe passes through Note, which appends an entry such as
 * "TriggerEnter:Player" to the journal and then calls OnReport. WakingDetector stands apart: it
 * counts entries and enables itself.
 */
using Cleanroom.Platform.Physics;

namespace Cleanroom.Platform.Tests.Physics;

/// <summary>Writes every physics report it hears, with the other side's node name, to a journal.</summary>
public sealed class PhysicsProbe : Component
{
    public List<string> Journal = new();
    public List<Collision> Collisions = new();
    /// <summary>
    /// Runs after the journal entry is written. The collider is null for particle hits, which name
    /// only a node.
    /// </summary>
    public Action<PhysicsProbe, string, Collider?>? OnReport;

    public int Count(string entry) => Journal.Count(e => e == entry);

    private void Note(string what, Collider? other, string otherName)
    {
        Journal.Add($"{what}:{otherName}");
        OnReport?.Invoke(this, what, other);
    }

    protected override void OnTriggerEnter(Collider other) => Note("TriggerEnter", other, other.Node.Name);
    protected override void OnTriggerStay(Collider other) => Note("TriggerStay", other, other.Node.Name);
    protected override void OnTriggerExit(Collider other) => Note("TriggerExit", other, other.Node.Name);

    protected override void OnCollisionEnter(Collision c)
    {
        // Stored before Note so that an OnReport callback finds this collision last in the list.
        Collisions.Add(c);
        Note("CollisionEnter", c.collider, c.node.Name);
    }

    protected override void OnCollisionStay(Collision c) => Note("CollisionStay", c.collider, c.node.Name);
    protected override void OnCollisionExit(Collision c) => Note("CollisionExit", c.collider, c.node.Name);
    protected override void OnParticleCollision(SceneNode other) => Note("Particle", null, other.Name);
}

/// <summary>A switched-off detector that switches itself on when something enters its volume.</summary>
public sealed class WakingDetector : Behaviour
{
    public int Entered;

    protected override void OnTriggerEnter(Collider other)
    {
        Entered++;
        // This works only if the enter message also reaches a component that is switched off.
        enabled = true;
    }
}
