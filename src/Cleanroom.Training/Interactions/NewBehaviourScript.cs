using Cleanroom.Narration;
using Cleanroom.Platform;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Interactions;

/// <summary>The pen's tip: touching something tagged "UI" (the plate's label) removes the marker hologram and the pen, and moves the narration on.</summary>
public sealed class NewBehaviourScript : Behaviour
{
    // Set by content only.
#pragma warning disable CS0649
    [Authored] private SceneNode? MarkerHolo;
#pragma warning restore CS0649

    private ChapterController? chapterController;

    // The pen goes at the end of the frame; a second contact before then must not sign again.
    private bool signed;

    protected override void Start() => chapterController = FindFirst<ChapterController>();

    protected override void OnCollisionEnter(Collision collision)
    {
        if (signed || collision.node.Tag != "UI") return;
        signed = true;
        if (MarkerHolo != null) Destroy(MarkerHolo);
        if (Node.Parent != null) Destroy(Node.Parent);
        chapterController?.NextAudio();
    }
}
