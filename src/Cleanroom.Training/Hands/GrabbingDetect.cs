using Cleanroom.Narration;
using Cleanroom.Platform;

namespace Cleanroom.Hands;

/// <summary>Advances the narration, once, when both hands hold something (the cloth held with both hands).</summary>
public sealed class GrabbingDetect : Behaviour
{
    public bool leftGrab;
    public bool rightGrab;

    private ChapterController? chapterController;
    private bool isChange;

    protected override void Start() => chapterController = FindFirst<ChapterController>();

    protected override void Update()
    {
        if (!leftGrab || !rightGrab || isChange) return;
        isChange = true;
        chapterController?.NextAudio();
    }

    public void LeftGrab(bool isGrab) => leftGrab = isGrab;

    public void RightGrab(bool isGrab) => rightGrab = isGrab;
}
