using Cleanroom.Platform;
using Cleanroom.Platform.Interaction;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Hands;

/// <summary>
/// A hold point on the cloth: a hand of the named tag staying in it for 1.5 s counts as that hand
/// holding the cloth, until it leaves again. While the hand's time runs, a desktop shows it as the
/// progress ring at the crosshair.
/// </summary>
public sealed class HandClothDetect : Behaviour, ITimedContact
{
    public const float HoldTime = 1.5f;

    public string handTag = "";

    private bool hasHand;
    private float tempTimer;
    private GrabbingDetect? grabbingDetect;

    public float HeldFor => tempTimer;

    /// <summary>How far the hand in the zone is through its hold time; negative with no hand in, and once it has counted.</summary>
    public float ContactProgress => hasHand && tempTimer < HoldTime ? tempTimer / HoldTime : -1;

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
