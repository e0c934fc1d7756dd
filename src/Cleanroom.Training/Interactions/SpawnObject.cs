using Cleanroom.Narration;
using Cleanroom.Platform;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Interactions;

/// <summary>
/// A hologram catcher: a "ClothHolo" object meeting it is removed and the step ends. It ends the
/// step once per arming, so two holograms arriving together do not skip a step.
/// </summary>
public sealed class SpawnObject : Behaviour
{
    /// <summary>Authored in some scenes; not used.</summary>
    public SceneNode? spawnObject;

    private ChapterController? chapterController;

    private bool isActive;

    public bool IsActive => isActive;

    protected override void Start() => chapterController = Partner.Find<ChapterController>(this, nameof(chapterController));

    public void EnableFalse() => isActive = false;

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.node;
        if (other.Tag != "ClothHolo" || isActive || chapterController == null) return;
        isActive = true;
        Log.Info("Collision detected", Node);
        Destroy(other);
        chapterController.NextAudio();
    }
}
