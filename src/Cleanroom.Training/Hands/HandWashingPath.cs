/*
 * Trigger contacts drive the parent controller's progress: an entry in turn moves its handPos on
 * and starts the count, Update adds frame time, and leaving or a full second stops it. The
 * controller sums the tempTimer values once handPos reaches the last marker.
 */
using Cleanroom.Platform;
using Cleanroom.Platform.Physics;
using Cleanroom.Platform.Rendering;
using Cleanroom.Platform.Training;

namespace Cleanroom.Hands;

/// <summary>
/// A numbered marker of a washing path. The washing hand reaching it in order counts its dwell
/// time, up to one second and only on the first visit.
/// </summary>
public sealed class HandWashingPath : Behaviour
{
    public int posNumber;

    [NotAuthored] public float tempTimer;

    private bool isCounting;

    private HandWashingController? handWashingController;

    private MeshRenderer? meshRenderer;

    public bool IsCounting => isCounting;

    internal MeshRenderer? Mesh => meshRenderer ??= GetComponent<MeshRenderer>();

    protected override void Start()
    {
        handWashingController = GetComponentInParent<HandWashingController>();
        tempTimer = 0;
    }

    protected override void Update()
    {
        if (isCounting) tempTimer += Time.DeltaTime;
        if (tempTimer >= 1.0f) isCounting = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var controller = handWashingController;
        if (controller == null || !other.CompareTag(controller.handTag)) return;
        // With handPos at 2 only marker 3 is accepted; touching 2 again is also a mistake and
        // resumes no count.
        if (posNumber != controller.handPos + 1)
        {
            Log.Info("Please place hand in right place", Node);
            TrainingEvents.Of(Engine).Mistake(TrainingEvents.WrongOrder, "A washing point was touched out of its turn");
            return;
        }
        // The controller judges as soon as handPos reaches the last number, leaving no time to
        // dwell here, so a full second is credited. Of three markers, the first two must then
        // supply 1.5 s.
        if (posNumber == controller.PathCount) tempTimer = 1.0f;
        controller.handPos = posNumber;
        isCounting = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (handWashingController != null && other.CompareTag(handWashingController.handTag)) isCounting = false;
    }

    internal void ResetTimer() => tempTimer = 0;
}
