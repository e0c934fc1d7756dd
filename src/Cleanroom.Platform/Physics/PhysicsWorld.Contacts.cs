using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Cleanroom.Platform.Physics;

/// <summary>Touching pairs found each step, and the trigger, collision and particle reports they give.</summary>
public sealed partial class PhysicsWorld
{
    // ---- touching pairs ----------------------------------------------------------------

    private static long PairKey(Collider a, Collider b) =>
        a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;

    private ContactPair Touch(Collider a, Collider b, bool trigger)
    {
        var key = PairKey(a, b);
        if (pairs.TryGetValue(key, out var p))
        {
            if (p.Trigger == trigger)
            {
                p.SeenStep = step;
                return p;
            }
            EndPair(p);
        }
        p = pairPool.Count > 0 ? pairPool.Pop() : new ContactPair();
        if (a.id < b.id) { p.A = a; p.B = b; }
        else { p.A = b; p.B = a; }
        p.Key = key;
        p.Trigger = trigger;
        p.IsNew = true;
        p.SeenStep = step;
        pairs.Add(key, p);
        a.pairs.Add(p);
        b.pairs.Add(p);
        return p;
    }

    /// <summary>Ends a pair now and queues its exit report.</summary>
    private void EndPair(ContactPair p)
    {
        if (p.Removed) return;
        p.Removed = true;
        pairs.Remove(p.Key);
        p.A.pairs.Remove(p);
        p.B.pairs.Remove(p);
        reports.Add(new PhysicsReport(ReportKind.Exit, p, null, null));
        recycle.Add(p);
    }

    private void EndPairs(Collider c)
    {
        for (var i = c.pairs.Count - 1; i >= 0; i--)
        {
            if (i >= c.pairs.Count) continue;
            EndPair(c.pairs[i]);
        }
    }

    /// <summary>
    /// Trigger overlaps: each pair with a trigger on one side and a collider that moved since the
    /// last test on either is tested exactly; a pair where neither moved is as it was, and a known
    /// pair is kept at the end of the step. The moved colliders are looked up in Jitter2's tree, so
    /// the search costs what moved, not what stands still. When two or more pairs begin in one step,
    /// the search runs over every pair Jitter2 keeps instead, so that they begin (and report) in the
    /// same order as they always have.
    /// </summary>
    private void FindTriggerPairs()
    {
        // When nothing has moved, no overlap can have begun, and the known ones hold.
        if (movingBodies == 0 && movedColliders.Count == 0) return;
        foundPairs.Clear();
        foundKeys.Clear();
        var fresh = 0;
        foreach (var c in movedColliders) Search(c, ref fresh);
        if (movingBodies > 0)
            foreach (var rb in bodies)
            {
                if (rb.still) continue;
                foreach (var c in rb.colliders) Search(c, ref fresh);
            }
        if (fresh > 1) world.DynamicTree.EnumerateOverlaps(overlapAction, false);
        else
            foreach (var (a, b) in foundPairs) Touch(a, b, true);
        foundPairs.Clear();
    }

    private readonly List<(Collider A, Collider B)> foundPairs = new();
    private readonly HashSet<long> foundKeys = new();
    private readonly List<IDynamicTreeProxy> searchScratch = new();

    /// <summary>The trigger pairs of a moved collider; counts those that would begin (or change kind) now.</summary>
    private void Search(Collider c, ref int fresh)
    {
        if (c.jbody == null) return;
        foreach (var shape in c.shapes)
        {
            searchScratch.Clear();
            world.DynamicTree.Query(searchScratch, shape.WorldBoundingBox);
            foreach (var proxy in searchScratch)
            {
                if (proxy == shape || !Overlaps(shape, proxy, out var a, out var b)) continue;
                if (!foundKeys.Add(PairKey(a, b))) continue;
                foundPairs.Add((a, b));
                pairs.TryGetValue(PairKey(a, b), out var known);
                if (known is not { Trigger: true }) fresh++;
            }
        }
        searchScratch.Clear();
    }

    private void OnPotentialPair(IDynamicTreeProxy x, IDynamicTreeProxy y)
    {
        if (!Overlaps(x, y, out var a, out var b)) return;
        Touch(a, b, true);
    }

    /// <summary>Whether two shapes make a trigger pair that is touching now and was not yet seen this step.</summary>
    private bool Overlaps(IDynamicTreeProxy x, IDynamicTreeProxy y, out Collider a, out Collider b)
    {
        a = b = null!;
        if (x is not IColliderShape sx || y is not IColliderShape sy) return false;
        a = sx.Owner;
        b = sy.Owner;
        if (a == b || (!a.appliedTrigger && !b.appliedTrigger)) return false;
        // Colliders of one body move as one and never report to each other, as Jitter2 never pairs them.
        if (a.jbody == b.jbody) return false;
        // Two static colliders never report, as neither can move into the other.
        if (!a.HasMovingBody && !b.HasMovingBody) return false;
        if (!Settings.LayersCollide(a.appliedLayer, b.appliedLayer)) return false;
        pairs.TryGetValue(PairKey(a, b), out var known);
        if (known is { Trigger: true } && known.SeenStep == step) return false;
        // Unmoved since the last test: the pair is as it was, and a known pair is kept at the end of the step.
        if (IsStill(a) && IsStill(b)) return false;
        var ba = a.jbody!;
        var bb = b.jbody!;
        return NarrowPhase.Overlap((RigidBodyShape)x, (RigidBodyShape)y, ba.Orientation, bb.Orientation, ba.Position, bb.Position);
    }

    /// <summary>The collider is where it was when its overlaps were last tested.</summary>
    private static bool IsStill(Collider c) => c.jbody != null && !c.moved && (c.boundRigidbody?.still ?? true);

    private static bool Overlapping(Collider a, Collider b)
    {
        if (a.jbody == null || b.jbody == null) return false;
        foreach (var sa in a.shapes)
            foreach (var sb in b.shapes)
            {
                if (JBoundingBox.Disjoint(sa.WorldBoundingBox, sb.WorldBoundingBox)) continue;
                if (NarrowPhase.Overlap(sa, sb, a.jbody.Orientation, b.jbody.Orientation, a.jbody.Position, b.jbody.Position)) return true;
            }
        return false;
    }

    private void MarkMoved(Collider c)
    {
        if (c.moved) return;
        c.moved = true;
        movedColliders.Add(c);
    }

    // The colliders whose components listen to collisions, in the order of the collider list.
    private readonly List<Collider> collisionListeners = new();
    private int listenersStamp = -1, listenersSetVersion = -1;

    private List<Collider> CollisionListeners()
    {
        if (listenersStamp == receiverStamp && listenersSetVersion == colliderSetVersion) return collisionListeners;
        collisionListeners.Clear();
        foreach (var c in colliders)
            if ((Receivers(c, receiverStamp) & PhysicsMessages.AnyCollision) != 0) collisionListeners.Add(c);
        listenersStamp = receiverStamp;
        listenersSetVersion = colliderSetVersion;
        return collisionListeners;
    }

    /// <summary>Solid contacts, looked for only on the colliders that something listens to.</summary>
    private void FindContactPairs()
    {
        var stamp = receiverStamp;
        foreach (var c in CollisionListeners())
        {
            if (c.appliedTrigger || c.jbody == null) continue;
            if ((Receivers(c, stamp) & PhysicsMessages.AnyCollision) == 0) continue;
            foreach (var arbiter in c.jbody.Contacts)
            {
                ref var data = ref arbiter.Handle.Data;
                if ((data.UsageMask & ContactData.MaskContactAll) == 0) continue;
                if (!shapeOwners.TryGetValue(data.Key.Key1, out var o1) || !shapeOwners.TryGetValue(data.Key.Key2, out var o2)) continue;
                if (o1 != c && o2 != c) continue;
                var other = o1 == c ? o2 : o1;
                if (other == c || other.appliedTrigger) continue;
                // A pair where both sides listen is gathered from the side with the lower id.
                if (other.id < c.id && (Receivers(other, stamp) & PhysicsMessages.AnyCollision) != 0 && !other.appliedTrigger) continue;
                GatherContacts(Touch(c, other, false), arbiter, ref data, o1);
            }
        }
    }

    private readonly HashSet<ContactPair> gatheredThisStep = new(ReferenceEqualityComparer.Instance);

    /// <summary>Adds an arbiter's contact points to both sides' reports of a pair.</summary>
    private void GatherContacts(ContactPair p, Arbiter arbiter, ref ContactData data, Collider owner1)
    {
        var a = p.CollisionFor(p.A);
        var b = p.CollisionFor(p.B);
        if (gatheredThisStep.Add(p))
        {
            a.contactList.Clear();
            b.contactList.Clear();
            var va = VelocityBefore(p.A);
            var vb = VelocityBefore(p.B);
            a.relativeVelocity = vb - va;
            b.relativeVelocity = va - vb;
            a.impulse = b.impulse = Vector3.Zero;
        }
        var body1 = arbiter.Body1;
        var body2 = arbiter.Body2;
        var aIsBody1 = owner1 == p.A;
        var impulse = Vector3.Zero;
        for (var i = 0; i < 4; i++)
        {
            if ((data.UsageMask & (1u << i)) == 0) continue;
            ref var contact = ref ContactAt(ref data, i);
            var p1 = body1.Position + contact.RelativePosition1;
            var p2 = body2.Position + contact.RelativePosition2;
            var n = contact.Normal.ToNumerics();
            var point = ((p1 + p2) * 0.5f).ToNumerics();
            var separation = Vector3.Dot((p1 - p2).ToNumerics(), n);
            impulse += n * contact.Impulse;
            // Jitter2's normal points from body 1 towards body 2; each side sees it pointing at itself.
            var towardsA = aIsBody1 ? -n : n;
            a.contactList.Add(new ContactPoint(point, towardsA, separation, p.A, p.B));
            b.contactList.Add(new ContactPoint(point, -towardsA, separation, p.B, p.A));
        }
        a.impulse += aIsBody1 ? impulse : -impulse;
        b.impulse -= aIsBody1 ? impulse : -impulse;
    }

    private static ref ContactData.Contact ContactAt(ref ContactData data, int i)
    {
        switch (i)
        {
            case 0: return ref data.Contact0;
            case 1: return ref data.Contact1;
            case 2: return ref data.Contact2;
            default: return ref data.Contact3;
        }
    }

    private static Vector3 VelocityBefore(Collider c) => c.boundRigidbody?.velocityBeforeStep ?? Vector3.Zero;

    /// <summary>Compares this step's pairs with the last: new ones enter, kept ones stay, missing ones exit.</summary>
    private void EndStepPairs()
    {
        gatheredThisStep.Clear();
        ended.Clear();
        foreach (var p in pairs.Values)
        {
            if (p.Trigger && !p.A.HasMovingBody && !p.B.HasMovingBody) ended.Add(p);
            else if (p.SeenStep == step)
            {
                reports.Add(new PhysicsReport(p.IsNew ? ReportKind.Enter : ReportKind.Stay, p, null, null));
                p.IsNew = false;
            }
            else if (p.Trigger && (IsStill(p.A) && IsStill(p.B) || Overlapping(p.A, p.B)))
            {
                // Jitter2 drops the pairs of sleeping bodies; such a pair is kept while it still overlaps.
                p.SeenStep = step;
                reports.Add(new PhysicsReport(ReportKind.Stay, p, null, null));
            }
            else ended.Add(p);
        }
        foreach (var p in ended) EndPair(p);
        ended.Clear();
        foreach (var c in movedColliders) c.moved = false;
        movedColliders.Clear();
    }

    // ---- delivering reports ------------------------------------------------------------

    internal void QueueParticleHit(ParticleSystem emitter, Collider hit) =>
        reports.Add(new PhysicsReport(ReportKind.Particle, null, emitter, hit));

    private void Dispatch()
    {
        if (dispatching) return;
        dispatching = true;
        try
        {
            // Handlers may disable or destroy colliders; the exits that causes join the end of the list.
            for (var i = 0; i < reports.Count; i++)
            {
                var r = reports[i];
                switch (r.Kind)
                {
                    case ReportKind.Particle:
                        DeliverParticle(r.Emitter!, r.Hit!);
                        break;
                    case ReportKind.Exit:
                        Deliver(r.Pair!, ReportKind.Exit);
                        break;
                    default:
                        if (!r.Pair!.Removed) Deliver(r.Pair, r.Kind);
                        break;
                }
            }
        }
        finally
        {
            reports.Clear();
            foreach (var p in recycle)
            {
                p.Reset();
                pairPool.Push(p);
            }
            recycle.Clear();
            dispatching = false;
        }
    }

    private void Deliver(ContactPair p, ReportKind kind)
    {
        var (a, b) = (p.A, p.B);
        if (p.Trigger)
        {
            var m = kind == ReportKind.Enter ? PhysicsMessages.TriggerEnter : kind == ReportKind.Stay ? PhysicsMessages.TriggerStay : PhysicsMessages.TriggerExit;
            SendTrigger(a, b, m);
            SendTrigger(b, a, m);
        }
        else
        {
            var m = kind == ReportKind.Enter ? PhysicsMessages.CollisionEnter : kind == ReportKind.Stay ? PhysicsMessages.CollisionStay : PhysicsMessages.CollisionExit;
            SendCollision(a, p.CollisionFor(a), m);
            SendCollision(b, p.CollisionFor(b), m);
        }
    }

    // Reports reach every live component on the active nodes, switched-off behaviours included,
    // so that a detector can switch itself on in response to a contact.
    private void SendTrigger(Collider self, Collider other, PhysicsMessages m) => Send(self, m, other, null);

    private void SendCollision(Collider self, Collision collision, PhysicsMessages m) => Send(self, m, null, collision);

    private void Send(Collider self, PhysicsMessages m, Collider? other, Collision? collision)
    {
        if ((Receivers(self, receiverStamp) & m) == 0) return;
        foreach (var node in ReportNodes(self))
            for (var i = 0; i < node.Components.Count; i++)
            {
                var comp = node.Components[i];
                if (!comp.IsAlive || (MessagesOf(comp) & m) == 0) continue;
                try
                {
                    switch (m)
                    {
                        case PhysicsMessages.TriggerEnter: comp.RunOnTriggerEnter(other!); break;
                        case PhysicsMessages.TriggerStay: comp.RunOnTriggerStay(other!); break;
                        case PhysicsMessages.TriggerExit: comp.RunOnTriggerExit(other!); break;
                        case PhysicsMessages.CollisionEnter: comp.RunOnCollisionEnter(collision!); break;
                        case PhysicsMessages.CollisionStay: comp.RunOnCollisionStay(collision!); break;
                        default: comp.RunOnCollisionExit(collision!); break;
                    }
                }
                catch (Exception ex) { Engine.Log.Exception(ex, comp, m.ToString()); }
            }
    }

    private void DeliverParticle(ParticleSystem emitter, Collider hit)
    {
        if (!hit.IsAlive || !emitter.IsAlive) return;
        SendParticle(hit.Node, emitter.Node);
        if (emitter.Node != hit.Node) SendParticle(emitter.Node, hit.Node);
    }

    private void SendParticle(SceneNode node, SceneNode other)
    {
        if (!node.IsAlive || !node.ActiveInScene) return;
        for (var i = 0; i < node.Components.Count; i++)
        {
            var comp = node.Components[i];
            if (!comp.IsAlive || (MessagesOf(comp) & PhysicsMessages.ParticleCollision) == 0) continue;
            try { comp.RunOnParticleCollision(other); }
            catch (Exception ex) { Engine.Log.Exception(ex, comp, "OnParticleCollision"); }
        }
    }

    /// <summary>The collider's node, and the node of its body when that is another one; active ones only.</summary>
    private static ReportNodeList ReportNodes(Collider c) => new(c);

    /// <summary>The reports any component on the collider's nodes listens to, cached until components change.</summary>
    private static PhysicsMessages Receivers(Collider c, int stamp)
    {
        if (c.receiverStamp == stamp) return c.receivers;
        var m = PhysicsMessages.None;
        foreach (var node in ReportNodes(c))
        {
            var components = node.Components;
            for (var i = 0; i < components.Count; i++) m |= MessagesOf(components[i]);
        }
        c.receivers = m;
        c.receiverStamp = stamp;
        return m;
    }

    private static PhysicsMessages MessagesOf(Component c) => PhysicsMessageTable.Of(c.GetType());
}
