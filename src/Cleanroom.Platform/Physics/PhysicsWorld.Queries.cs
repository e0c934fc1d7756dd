/*
 * Answers ray, overlap and capsule questions against Jitter2's dynamic tree, and decides which
 * collider pairs reach contact solving. The public queries reject bad input, call SyncScene so
 * that moved or edited colliders are taken in, then hand over to a core method; the internal ones
 * do not sync, so their caller must have done it. Each core method first stores its mask, trigger
 * choice and ignored body in fields of the world, which the filters read while the tree is
 * searched. Those fields and the scratch lists are shared, so queries must not overlap in time.
 * PairFilter stands apart and uses none of that query state.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Cleanroom.Platform.Physics;

/// <summary>Ray casts, overlaps and the character capsule's sweeps, and the filter that keeps triggers out of solving.</summary>
public sealed partial class PhysicsWorld
{
    // ---- queries -----------------------------------------------------------------------

    private bool HitsTriggers(QueryTriggerInteraction q) =>
        q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && Settings.queriesHitTriggers);

    /// <summary>
    /// Relies on the query fields having been set by the running query. Layer and trigger flag are
    /// the values applied at the collider's last binding, not the live fields, so an edit counts
    /// only after a sync.
    /// </summary>
    private bool AcceptProxy(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape s) return false;
        var c = s.Owner;
        // One bit per layer: mask 8 (binary 1000) shifted right by 3 leaves 1, so layer 3 passes,
        // while layer 2 leaves binary 10, whose lowest bit is 0, and is refused.
        if (((queryMask >> c.appliedLayer) & 1) == 0) return false;
        if (c.appliedTrigger && !queryTriggers) return false;
        // Colliders bound to one Rigidbody share its Jitter2 body, so this comparison skips them
        // all together.
        return queryIgnoreBody == null || c.jbody != queryIgnoreBody;
    }

    /// <summary>
    /// Moving down (0,-1,0) onto a floor gives normal (0,-1,0) and a dot of 1, which stops the
    /// sweep. Sliding along that floor gives 0, and the strict comparison lets it go on.
    /// </summary>
    private bool AcceptSweep(DynamicTree.SweepCastResult r) =>
        // The normal points from the swept shape towards what it hits; a surface the sweep moves
        // away from, or starts inside of, does not stop it.
        JVector.Dot(r.Normal, querySweep) > 0;

    /// <summary>The nearest collider along a ray; none when the ray starts inside it.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsSettings.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        // The negated comparison also refuses a NaN distance. A direction shorter than 1e-10 is
        // refused because normalizing it would give no usable result.
        if (!Rigidbody.IsFinite(origin) || !Rigidbody.IsFinite(direction) || direction.LengthSquared() < 1e-20f || !(maxDistance > 0)) return false;
        SyncScene();
        // Normalizing makes the ray's lambda a distance in world units: direction (0,0,5) with
        // maxDistance 2 reaches 2 units, not 10.
        return RaycastCore(origin, Vector3.Normalize(direction), maxDistance, layerMask, HitsTriggers(triggers), null, out hit);
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsSettings.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>
    /// Needs a direction of unit length, since lambda is returned as the distance and used to place
    /// the hit point.
    /// </summary>
    internal bool RaycastCore(Vector3 origin, Vector3 unitDirection, float maxDistance, int layerMask, bool triggers, RigidBody? ignore, out RaycastHit hit)
    {
        hit = default;
        queryMask = layerMask;
        queryTriggers = triggers;
        queryIgnoreBody = ignore;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        var found = float.IsPositiveInfinity(maxDistance)
            ? world.DynamicTree.RayCast(origin.ToJ(), unitDirection.ToJ(), rayPre, rayPost, out proxy, out normal, out lambda)
            : world.DynamicTree.RayCast(origin.ToJ(), unitDirection.ToJ(), maxDistance, rayPre, rayPost, out proxy, out normal, out lambda);
        queryIgnoreBody = null;
        if (!found || proxy is not IColliderShape s) return false;
        hit = new RaycastHit { point = origin + unitDirection * lambda, normal = normal.ToNumerics(), distance = lambda, collider = s.Owner };
        return true;
    }

    /// <summary>The colliders overlapping a ball, each once, into <paramref name="results"/> (cleared first).</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = PhysicsSettings.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        // Cleared before the input is checked, so a refused call leaves an empty list rather than
        // an earlier answer.
        results.Clear();
        // Written as a negation so that a NaN radius is refused too; a radius of zero is allowed.
        if (!Rigidbody.IsFinite(center) || !(radius >= 0)) return 0;
        SyncScene();
        var sphere = SupportPrimitives.CreateSphere(radius);
        var box = new JBoundingBox((center - new Vector3(radius)).ToJ(), (center + new Vector3(radius)).ToJ());
        return Overlap(sphere, JQuaternion.Identity, center.ToJ(), box, results, layerMask, HitsTriggers(triggers));
    }

    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = PhysicsSettings.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        OverlapSphere(center, radius, list, layerMask, triggers);
        return list.ToArray();
    }

    public bool CheckSphere(Vector3 center, float radius, int layerMask = PhysicsSettings.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        OverlapSphere(center, radius, overlapScratch, layerMask, triggers) > 0;

    /// <summary>
    /// Spares CheckSphere a new list per call. It must stay separate from proxyScratch, which
    /// Overlap walks while it fills the results.
    /// </summary>
    private readonly List<Collider> overlapScratch = new();

    /// <summary>The colliders overlapping a turned box of the given half extents.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, List<Collider> results,
        int layerMask = PhysicsSettings.AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        results.Clear();
        if (!Rigidbody.IsFinite(center) || !Rigidbody.IsFinite(halfExtents)) return 0;
        SyncScene();
        // Negative extents count by their size; otherwise reach could turn negative and the search
        // box inside out.
        halfExtents = Vector3.Abs(halfExtents);
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        // Half size of the upright box around the turned one: the matrix rows are the box's own
        // axes, and each world axis sums their absolute shares. Half extents (2,1,1) turned 90
        // degrees about Y give a reach of about (1,1,2).
        var reach = new Vector3(
            MathF.Abs(m.M11) * halfExtents.X + MathF.Abs(m.M21) * halfExtents.Y + MathF.Abs(m.M31) * halfExtents.Z,
            MathF.Abs(m.M12) * halfExtents.X + MathF.Abs(m.M22) * halfExtents.Y + MathF.Abs(m.M32) * halfExtents.Z,
            MathF.Abs(m.M13) * halfExtents.X + MathF.Abs(m.M23) * halfExtents.Y + MathF.Abs(m.M33) * halfExtents.Z);
        var box = new JBoundingBox((center - reach).ToJ(), (center + reach).ToJ());
        return Overlap(SupportPrimitives.CreateBox(halfExtents.ToJ()), rotation.ToJ(), center.ToJ(), box, results, layerMask, HitsTriggers(triggers));
    }

    private int Overlap<T>(in T support, JQuaternion orientation, JVector position, JBoundingBox box, List<Collider> results, int mask, bool triggers)
        where T : ISupportMappable
    {
        queryMask = mask;
        queryTriggers = triggers;
        queryIgnoreBody = null;
        proxyScratch.Clear();
        // The tree only compares bounding boxes, so these are candidates; the narrow phase below
        // decides.
        world.DynamicTree.Query(proxyScratch, box);
        foreach (var proxy in proxyScratch)
        {
            if (!AcceptProxy(proxy)) continue;
            var s = (IColliderShape)proxy;
            // A collider may own several shapes; once one has hit, the others need no test.
            if (results.Contains(s.Owner)) continue;
            // Bind sets jbody before adding shapes and Detach clears it after removing them, so a
            // shape found in the tree has a body.
            var body = s.Owner.jbody!;
            if (NarrowPhase.Overlap(support, (RigidBodyShape)proxy, orientation, body.Orientation, position, body.Position))
                results.Add(s.Owner);
        }
        proxyScratch.Clear();
        return results.Count;
    }

    /// <summary>Sweeps an upright capsule; the first solid surface it would run into against the motion.</summary>
    internal bool SweepCapsule(Vector3 position, float radius, float halfLength, Vector3 motion, int layerMask, RigidBody ignore,
        out Vector3 normal, out float fraction, out Collider? hit)
    {
        queryMask = layerMask;
        queryTriggers = false;
        queryIgnoreBody = ignore;
        // Must be set before the cast, because AcceptSweep compares each hit's normal with it.
        querySweep = motion.ToJ();
        var found = world.DynamicTree.SweepCastCapsule(radius, halfLength, JQuaternion.Identity, position.ToJ(), motion.ToJ(), 1f,
            sweepPre, sweepPost, out var proxy, out _, out _, out var n, out var lambda);
        queryIgnoreBody = null;
        normal = n.ToNumerics();
        // A share of the motion, limited to 1 by the cast: 0.25 of a motion of 2 units means 0.5
        // units travelled. It and the normal mean something only when the method returns true.
        fraction = lambda;
        hit = (proxy as IColliderShape)?.Owner;
        return found && hit != null;
    }

    /// <summary>How far an upright capsule must move to stand clear of the solid colliders it overlaps.</summary>
    internal Vector3 Depenetration(Vector3 position, float radius, float halfLength, int layerMask, RigidBody ignore)
    {
        queryMask = layerMask;
        queryTriggers = false;
        queryIgnoreBody = ignore;
        var capsule = SupportPrimitives.CreateCapsule(radius, halfLength);
        // The caps add the radius to the half length: radius 0.3 and half length 0.6 reach 0.9 up
        // and down.
        var reach = new Vector3(radius, radius + halfLength, radius);
        proxyScratch.Clear();
        world.DynamicTree.Query(proxyScratch, new JBoundingBox((position - reach).ToJ(), (position + reach).ToJ()));
        var push = Vector3.Zero;
        foreach (var proxy in proxyScratch)
        {
            if (!AcceptProxy(proxy)) continue;
            var owner = ((IColliderShape)proxy).Owner;
            var body = owner.jbody!;
            // Each test starts from the position already pushed, so two floor pieces both 0.1 deep
            // lift the capsule by 0.1, not 0.2. It is one pass, and the order of the proxies can
            // affect the result.
            var p = position + push;
            if (!NarrowPhase.Collision(capsule, (RigidBodyShape)proxy, JQuaternion.Identity, body.Orientation, p.ToJ(), body.Position,
                    out _, out _, out var n, out var depth) || depth <= 0) continue;
            // The normal points from the capsule into the other shape.
            push -= n.ToNumerics() * depth;
        }
        proxyScratch.Clear();
        queryIgnoreBody = null;
        return push;
    }

    /// <summary>Keeps trigger volumes and ignored layer pairs out of Jitter2's contact solving.</summary>
    private sealed class PairFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            // True lets the pair go on to contact solving; proxies that are not colliders are left
            // alone.
            if (proxyA is not IColliderShape a || proxyB is not IColliderShape b) return true;
            var ca = a.Owner;
            var cb = b.Owner;
            if (ca.appliedTrigger || cb.appliedTrigger) return false;
            // Asked both ways round, since either collider of the pair may be the one that opts
            // out.
            if (PassesThrough(ca, cb) || PassesThrough(cb, ca)) return false;
            return owner.Settings.LayersCollide(ca.appliedLayer, cb.appliedLayer);
        }

        /// <summary>
        /// A collider without a Rigidbody fails the second pattern, so a body that ignores dynamic
        /// ones still meets static scenery and kinematic bodies.
        /// </summary>
        private static bool PassesThrough(Collider self, Collider other) =>
            self.boundRigidbody is { collidesWithDynamic: false } && other.boundRigidbody is { isKinematic: false };
    }
}
