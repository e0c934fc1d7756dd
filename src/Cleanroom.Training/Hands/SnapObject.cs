/*
 * Polls the finger placements found beneath its node at start until AllInPosition accepts them,
 * then asks the narration for its next audio. Both flags only ever go from false to true, so one
 * instance advances at most once, even if the fingers leave afterwards.
 */
using System.Collections;
using Cleanroom.Narration;
using Cleanroom.Platform;

namespace Cleanroom.Hands;

/// <summary>A finger-pose guide that moves the narration on once, when a hand has every finger in its markers.</summary>
public sealed class SnapObject : Behaviour
{
    private ChapterController? chapterController;

    private bool fingerIsInPosition;

    private bool isRun;

    private List<FingerPlacement> fingers = new();

    public bool IsRun => isRun;

    protected override void Start()
    {
        chapterController = Partner.Find<ChapterController>(this, nameof(chapterController));
        fingers = Node.GetComponentsInChildren<FingerPlacement>();
    }

    protected override void Update()
    {
        // Tested before the poll below, so the advance starts one Update after the pose is first
        // seen.
        if (fingerIsInPosition && !isRun)
        {
            isRun = true;
            StartRoutine(Advance());
        }
        if (!fingerIsInPosition && !isRun) fingerIsInPosition = FingerPlacement.AllInPosition(fingers);
    }

    private IEnumerator Advance()
    {
        chapterController?.NextAudio();
        yield return new WaitForSeconds(0.01f);
    }
}
