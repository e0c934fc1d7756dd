using Cleanroom.Platform;
using Cleanroom.Platform.Physics;
using Cleanroom.Platform.XR;

namespace Cleanroom.Hands;

/// <summary>
/// On a hand: at a pack that can be cut, with nothing in the hand, pressing the trigger switches
/// the hand's cutting object on; it stays on while the hand stays at the pack and goes off when
/// the hand leaves it or takes hold of something.
/// </summary>
public sealed class HandCutController : Behaviour
{
    public SceneNode? Cut;

    public bool isGrab;

    private XRController? xrController;
    private bool isEntered;
    private SceneNode? objectStore;

    protected override void Start() => xrController = GetComponent<XRController>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("CanSlice")) return;
        Log.Info("bag detected", Node);
        isEntered = true;
        objectStore = other.Node;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("CanSlice")) return;
        objectStore = null;
        isEntered = false;
    }

    protected override void Update()
    {
        if (isEntered && !isGrab && objectStore is { IsAlive: true })
        {
            if (xrController != null && xrController.TryGetTriggerButton(out var pressed) && pressed) Cut?.SetActive(true);
        }
        else Cut?.SetActive(false);
    }

    public void GrabDetect(bool grabState) => isGrab = grabState;
}
