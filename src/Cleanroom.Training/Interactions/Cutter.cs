using Cleanroom.Narration;
using Cleanroom.Platform;
using Cleanroom.Platform.Geometry;
using Cleanroom.Platform.Interaction;
using Cleanroom.Platform.Physics;
using Cleanroom.Platform.Rendering;

namespace Cleanroom.Interactions;

/// <summary>
/// A cutting tool's blade: a trigger volume that cuts what enters it by the plane through the
/// blade's position whose normal is the blade's up direction. The two hulls get a short physical
/// life (falling, or grabbable) and go; the source goes at once; the narration moves on. The
/// members of the family differ only in the tags they cut, the hulls' lifetimes and what they do
/// besides, which each states.
/// </summary>
public abstract class Cutter : Behaviour
{
    public const string SliceTag = "CanSlice";
    public const string Slice2Tag = "CanSlice2";

    /// <summary>The cross-section material for the cut faces.</summary>
    public Material? materialSliceSide;

    /// <summary>The kinematic flag given to the body of a falling hull.</summary>
    public bool kinematic;

    /// <summary>Kept for content that sets it; the bodies added to hulls always fall.</summary>
    public bool gravity = true;

    private ChapterController? chapterController;

    /// <summary>Seconds a hull given a body (falling) lives.</summary>
    protected abstract float FallingLife { get; }

    /// <summary>Seconds a hull made grabbable lives.</summary>
    protected abstract float GrabbableLife { get; }

    protected ChapterController? ChapterController => chapterController;

    protected override void Start() => chapterController = FindFirst<ChapterController>();

    protected sealed override void OnTriggerEnter(Collider other) => React(other);

    /// <summary>What the member does when a collider enters the blade.</summary>
    protected abstract void React(Collider other);

    /// <summary>Cuts the object by the blade's plane; nothing when the plane misses it.</summary>
    public SlicedHull? Slice(SceneNode obj, Material? crossSectionMaterial) =>
        MeshSlicer.Slice(obj, Node.Position, Node.Up, crossSectionMaterial);

    /// <summary>Makes a hull fall: a box that fits it and a body with gravity; it goes after the falling lifetime.</summary>
    public void AddComponent(SceneNode obj)
    {
        BoxCollider.AddFitted(obj);
        var body = obj.AddComponent<Rigidbody>();
        body.useGravity = true;
        body.isKinematic = kinematic;
        Destroy(obj, FallingLife);
    }

    /// <summary>Makes a hull grabbable: a box that fits it and a grab interactable; it goes after the grabbable lifetime.</summary>
    public void AddComponent2(SceneNode obj)
    {
        BoxCollider.AddFitted(obj);
        obj.AddComponent<XRGrabInteractable>();
        Destroy(obj, GrabbableLife);
    }

    /// <summary>Cuts the object into its two hulls; false (and nothing made) when the plane misses it.</summary>
    protected bool CutInTwo(SceneNode obj, out SceneNode upper, out SceneNode lower)
    {
        upper = lower = null!;
        var hull = Slice(obj, materialSliceSide);
        if (hull == null) return false;
        upper = hull.CreateUpperHull(obj, materialSliceSide);
        lower = hull.CreateLowerHull(obj, materialSliceSide);
        return true;
    }

    /// <summary>The narration moves on one step; without a sequencer the cut still happens.</summary>
    protected void Advance() => chapterController?.NextAudio();

    /// <summary>
    /// The "CanSlice" cut with the lower hull grabbable yet also removed after half a second: the
    /// source goes now, the upper hull falls, the narration moves on.
    /// </summary>
    protected void CutFallingAndGrabbable(SceneNode obj)
    {
        if (!CutInTwo(obj, out var upper, out var lower)) return;
        Destroy(lower, 0.5f);
        Destroy(obj);
        AddComponent(upper);
        AddComponent2(lower);
        Advance();
    }

    /// <summary>The "CanSlice2" cut: the source and the lower hull go now, the upper hull is grabbable.</summary>
    protected void CutKeepingUpper(SceneNode obj, bool advance)
    {
        if (!CutInTwo(obj, out var upper, out var lower)) return;
        Destroy(obj);
        Destroy(lower);
        AddComponent2(upper);
        AddComponent2(lower);
        if (advance) Advance();
    }
}
