using Cleanroom.Platform;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Hands;

/// <summary>
/// A hold point on the cloth: a hand of the named tag staying in it for 1.5 s counts as that hand
/// holding the cloth, until it leaves again.
/// </summary>
public sealed class HandClothDetect : Behaviour
{
    public const float HoldTime = 1.5f;

    public string handTag = "";

    private bool hasHand;
    private float tempTimer;
    private GrabbingDetect? grabbingDetect;

    public float HeldFor => tempTimer;

    protected override void Start() => grabbingDetect = GetComponentInParent<GrabbingDetect>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(handTag)) hasHand = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(handTag)) hasHand = false;
    }

    protected override void Update()
    {
        if (hasHand)
        {
            if (tempTimer < HoldTime) tempTimer += Time.DeltaTime;
            else SetFlag(true);
        }
        else
        {
            tempTimer = 0;
            SetFlag(false);
        }
    }

    private void SetFlag(bool value)
    {
        if (grabbingDetect == null) return;
        if (handTag == "LeftHand") grabbingDetect.leftGrab = value;
        else grabbingDetect.rightGrab = value;
    }
}
