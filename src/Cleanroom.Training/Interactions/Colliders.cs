using Cleanroom.Narration;
using Cleanroom.Platform;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Interactions;

/// <summary>
/// Where the trainee picks up the cloth: a cloth tagged "ClothCollider" that touches it becomes
/// the wiping cloth (tag "Cloth"), and the narration moves on.
/// </summary>
public sealed class Colliders : Behaviour
{
    private ChapterController? chapterController;

    protected override void Start() => chapterController = FindFirst<ChapterController>();

    protected override void OnCollisionEnter(Collision collision)
    {
        var cloth = collision.collider;
        if (!cloth.CompareTag("ClothCollider")) return;
        Log.Debug("Collision Entered", Node);
        cloth.Node.Tag = "Cloth";
        chapterController?.NextAudio();
    }
}
