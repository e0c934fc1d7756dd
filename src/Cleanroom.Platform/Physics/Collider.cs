using System.Numerics;
using Cleanroom.Platform.Rendering;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Cleanroom.Platform.Physics;

/// <summary>
/// A collision shape on a node. With a <see cref="Rigidbody"/> on the node or a parent it moves with
/// that body; without one it is static and follows its node when code moves it. A trigger volume
/// reports overlaps and pushes nothing. The authoring state is public fields: the world reads them
/// at every step and query for colliders that move, and within a few steps for static ones (at
/// once when their node moves, they are switched on, or their <see cref="bounds"/> are asked for).
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>Report overlaps instead of colliding.</summary>
    public bool isTrigger;

    /// <summary>Offset of the shape in the node's local space.</summary>
    public Vector3 center;

    internal PhysicsWorld? world;
    internal int id;
    internal int listIndex = -1;
    internal bool dirty;
    internal Rigidbody? boundRigidbody;
    internal RigidBody? jbody;
    internal bool ownsBody;
    internal readonly List<RigidBodyShape> shapes = new();
    // Shapes taken off the body, kept for this collider's next binding when its node belongs to a pooled instance.
    internal readonly List<RigidBodyShape> keptShapes = new();
    internal const int KeptShapesAtMost = 2;
    internal readonly List<ContactPair> pairs = new();
    internal bool appliedTrigger;
    internal int appliedLayer;
    internal ShapeKey appliedKey;
    internal Vector3 appliedScale;
    internal Quaternion appliedLocalRotation = Quaternion.Identity;
    internal Vector3 appliedLocalPosition;
    internal int appliedPoseVersion = -1;
    internal bool moved;
    internal bool nodeChanged;
    internal int groupIndex = -1;
    internal bool inScenery;
    internal int receiverStamp = -1;
    internal PhysicsMessages receivers;

    /// <summary>The body this collider moves with; null for a static collider.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            if (world != null && !dirty) return boundRigidbody;
            return FindBody();
        }
    }

    /// <summary>World-space box around the shape (a point at the node when the collider is not in a running world).</summary>
    public Bounds bounds
    {
        get
        {
            world?.SyncScene(this);
            if (shapes.Count == 0) return new Bounds(Node.Position, Vector3.Zero);
            // Shapes added since the last step have no world box yet.
            shapes[0].UpdateWorldBoundingBox();
            var box = shapes[0].WorldBoundingBox;
            for (var i = 1; i < shapes.Count; i++)
            {
                shapes[i].UpdateWorldBoundingBox();
                box = JBoundingBox.CreateMerged(box, shapes[i].WorldBoundingBox);
            }
            return Bounds.FromMinMax(box.Min.ToNumerics(), box.Max.ToNumerics());
        }
    }

    /// <summary>Whether this collider moves (a body of its own that code drives, like the character capsule).</summary>
    internal virtual bool IsSelfMoving => false;

    internal bool HasMovingBody => boundRigidbody != null || IsSelfMoving;

    /// <summary>Nearest body on the node or above it in the tree, as content attaches them.</summary>
    internal Rigidbody? FindBody()
    {
        if (IsSelfMoving) return null;
        for (var n = Node; n != null; n = n.Parent)
        {
            var rb = n.GetComponent<Rigidbody>();
            if (rb != null && (world == null || rb.world == world)) return rb;
        }
        return null;
    }

    protected override void OnEnable() => PhysicsWorld.Of(Engine).Register(this);

    protected override void OnDisable() => world?.Unregister(this);

    /// <summary>Taken again from a pool (switched off, so out of the world): no contacts, nothing applied; the kept shapes stay.</summary>
    protected override void Reuse()
    {
        pairs.Clear();
        shapes.Clear();
        dirty = moved = nodeChanged = inScenery = ownsBody = appliedTrigger = false;
        listIndex = groupIndex = -1;
        boundRigidbody = null;
        jbody = null;
        appliedLayer = 0;
        appliedKey = default;
        appliedScale = appliedLocalPosition = Vector3.Zero;
        appliedLocalRotation = Quaternion.Identity;
        appliedPoseVersion = receiverStamp = -1;
        receivers = default;
    }

    /// <summary>The fields the shape depends on.</summary>
    internal abstract ShapeKey CurrentKey();

    /// <summary>Adds the Jitter2 shapes for this collider, placed in the body's frame.</summary>
    internal abstract void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into);

    /// <summary>Takes kept shapes, refitted to the fields and the frame exactly as <see cref="BuildShapes"/> would build them; false when none fits.</summary>
    internal virtual bool RefitKept(in ShapeFrame frame, List<RigidBodyShape> into) => false;

    /// <summary>Where <see cref="Place"/> puts a shape in the body's frame.</summary>
    internal static void Placement(in ShapeFrame frame, Vector3 offset, Quaternion turn, out JVector translation, out JMatrix rotation)
    {
        translation = (frame.Translation + Vector3.Transform(offset, frame.Rotation)).ToJ();
        rotation = Quaternion.Normalize(frame.Rotation * turn).ToJMatrix();
    }

    /// <summary>Changes the built shape in place to match the fields, when the collider can; false to build it anew.</summary>
    internal virtual bool Reshape(Vector3 scale) => false;

    /// <summary>A convex shape of this collider at an offset and turn in the collider's own frame.</summary>
    internal RigidBodyShape Place(in ShapeFrame frame, RigidBodyShape inner, Vector3 offset, Quaternion turn)
    {
        Placement(frame, offset, turn, out var translation, out var rotation);
        return new ColliderShape(this, inner, translation, rotation);
    }

    /// <summary>Whether a shape at this offset in the collider's frame sits at its body's origin, unturned.</summary>
    internal static bool AtBodyOrigin(in ShapeFrame frame, Vector3 offset) =>
        frame.Translation == Vector3.Zero && offset == Vector3.Zero && frame.Rotation == Quaternion.Identity;

    internal float ClampSize(float value, string what)
    {
        if (float.IsFinite(value) && value >= MinSize) return value;
        world?.WarnOnce(this, $"{GetType().Name} on {Node.Path}: {what} {value} is too small or not a number; using {MinSize}");
        return MinSize;
    }

    internal const float MinSize = 1e-4f;
}
