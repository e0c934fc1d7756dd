using Cleanroom.Hands;
using Cleanroom.Narration;
using Cleanroom.Platform;

namespace Cleanroom.Player;

/// <summary>
/// Shows the washing video of one hand and side (its node's first child) while the tracker washes
/// that hand and side and <see cref="handActive"/> is on; every other video hides, so only the one
/// that matches the current hand and side shows.
/// </summary>
public sealed class VideoDetect : Behaviour
{
    public WhichHand hand;

    public HandState state;

    [Authored] private SceneNode? handActive;

    private HandsManager? handsManager;

    private bool warned;

    public SceneNode? HandActive
    {
        get => handActive;
        set => handActive = value;
    }

    protected override void Start() => handsManager = Partner.Find<HandsManager>(this, nameof(handsManager));

    protected override void Update()
    {
        if (handsManager == null || Node.Children.Count == 0) return;
        if (handActive == null)
        {
            if (!warned) Partner.Missing(this, nameof(handActive));
            warned = true;
            return;
        }
        var video = Node.Children[0];
        var show = handActive.ActiveInScene && hand == handsManager.hand && state == handsManager.state;
        if (video.ActiveSelf != show) video.SetActive(show);
    }
}
