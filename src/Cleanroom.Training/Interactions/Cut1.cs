using Cleanroom.Platform;
using Cleanroom.Platform.Audio;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Interactions;

/// <summary>
/// A one-use blade on a pack of plates: cuts a "CanSlice" pack with both hulls falling for 0.7 s,
/// moves the narration on, shows the marker and the plates, and removes its own parent (and so
/// itself).
/// </summary>
public sealed class Cut1 : Cutter
{
    public float explosionForce;
    public float explosionRadius;

    // Set by content only.
#pragma warning disable CS0649
    [Authored] private SceneNode? PlatesPref;
    [Authored] private SceneNode? MarkerPref;
#pragma warning restore CS0649

    private AudioSource? signplate;

    protected override float FallingLife => 0.7f;

    protected override float GrabbableLife => 0.7f;

    protected override void Start()
    {
        base.Start();
        signplate = GetComponent<AudioSource>();
    }

    protected override void React(Collider other)
    {
        var obj = other.Node;
        if (obj.Tag != SliceTag || !CutInTwo(obj, out var upper, out var lower)) return;
        Destroy(obj);
        AddComponent(upper);
        AddComponent(lower);
        Advance();
        MarkerPref?.SetActive(true);
        PlatesPref?.SetActive(true);
        if (Node.Parent != null) Destroy(Node.Parent);
    }
}
