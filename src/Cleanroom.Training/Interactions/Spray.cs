using Cleanroom.Hands;
using Cleanroom.Narration;
using Cleanroom.Platform;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Interactions;

/// <summary>
/// On a hand: the activation collider of the disinfection station reaching this hand starts the
/// washing with this hand first and ends the step. Once washing has started it waits until the
/// tracker lets washing start again.
/// </summary>
public sealed class Spray : Behaviour
{
    private ChapterController? chapterController;

    private HandsManager? handsManager;

    protected override void Start()
    {
        chapterController = Partner.Find<ChapterController>(this, nameof(chapterController));
        handsManager = Partner.Find<HandsManager>(this, nameof(handsManager));
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("ActivateCollider") || handsManager == null || handsManager.startWashing) return;
        handsManager.startWashing = true;
        handsManager.hand = CompareTag("LeftHand") ? WhichHand.Left : WhichHand.Right;
        chapterController?.NextAudio();
    }
}
