using Cleanroom.Narration;
using Cleanroom.Platform;
using Cleanroom.Platform.Physics;
using Cleanroom.Platform.Rendering;

namespace Cleanroom.Interactions;

/// <summary>
/// A point of the suit's zip: a hand touching it marks it, switches on the next point of the chain,
/// and at the last point removes the zip guide and moves the narration on. Each point reacts once.
/// </summary>
public sealed class ZipPant : Behaviour
{
    public SceneNode? nextCollider;

    public Material? Mat;

    public bool isEnd;

    private ChapterController? chapterController;

    protected override void Start() => chapterController = FindFirst<ChapterController>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("LeftHand") && !other.CompareTag("RightHand")) return;
        var own = GetComponent<SphereCollider>();
        if (own is { enabled: false }) return;
        if (own != null) own.enabled = false;
        if (Mat != null && GetComponent<MeshRenderer>() is { } mesh) mesh.sharedMaterial = Mat;
        if (nextCollider?.GetComponent<SphereCollider>() is { } next) next.enabled = true;
        if (!isEnd) return;
        if (Node.Parent is { } parent) Destroy(parent);
        chapterController?.NextAudio();
    }
}
