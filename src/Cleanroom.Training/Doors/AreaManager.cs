/*
 * Turns trigger events into two opposite flags on HandsManager: a collider with handTag entering
 * or staying requests counting, and one leaving requests a reset. Without a HandsManager the
 * events do nothing.
 */
using Cleanroom.Hands;
using Cleanroom.Narration;
using Cleanroom.Platform;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Doors;

/// <summary>The hand-washing area: tells the tracker whether the washing hand is inside.</summary>
public sealed class AreaManager : Behaviour
{
    public string handTag = "";

    private HandsManager? handsManager;

    protected override void Start() => handsManager = Partner.Find<HandsManager>(this, nameof(handsManager));

    protected override void OnTriggerEnter(Collider other) => Inside(other);

    /// <summary>
    /// Repeating the flags while a hand stays restores counting if another collider with the same
    /// tag has just left and requested the reset.
    /// </summary>
    protected override void OnTriggerStay(Collider other) => Inside(other);

    protected override void OnTriggerExit(Collider other)
    {
        if (handsManager == null || !other.CompareTag(handTag)) return;
        handsManager.startCount = false;
        handsManager.startReset = true;
    }

    private void Inside(Collider other)
    {
        if (handsManager == null || !other.CompareTag(handTag)) return;
        handsManager.startCount = true;
        handsManager.startReset = false;
    }
}
