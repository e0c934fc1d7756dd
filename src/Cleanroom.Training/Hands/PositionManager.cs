using Cleanroom.Narration;
using Cleanroom.Platform;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Hands;

/// <summary>
/// A position marker of a washing chain. The washing hand touching it moves the chain on; at the
/// chain's last marker the time in the washing area decides between the next step and a restart
/// with the over-speed clip. The marker then shows the next one and hides itself, so only the
/// current marker of a chain is ever shown.
/// </summary>
public sealed class PositionManager : Behaviour
{
    public string handTag = "";

    public SceneNode? nextPosition;

    private HandsManager? handsManager;

    private ChapterController? chapterController;

    protected override void Start()
    {
        handsManager = Partner.Find<HandsManager>(this, nameof(handsManager));
        chapterController = FindFirst<ChapterController>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(handTag) || handsManager == null) return;
        var chain = handsManager.positions;
        if (chain == null) return;
        if (chain.positionsCount < chain.positions.Count - 1)
        {
            chain.positionsCount++;
        }
        else if (handsManager.tempTimer >= handsManager.doingTime)
        {
            chapterController?.NextAudio();
        }
        else
        {
            handsManager.PlayOverSpeed();
            handsManager.ResetValue();
        }
        nextPosition?.SetActive(true);
        Node.SetActive(false);
    }
}
