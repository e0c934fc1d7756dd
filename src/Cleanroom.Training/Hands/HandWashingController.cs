using Cleanroom.Narration;
using Cleanroom.Platform;
using Cleanroom.Platform.Physics;
using Cleanroom.Platform.Training;

namespace Cleanroom.Hands;

/// <summary>
/// The path checker on a washing pose: the washing hand strokes the numbered path markers in
/// order, about a second on each. When the last is reached the summed dwell times decide between
/// success (the hand-washing narration moves on) and "too fast" (the over-speed sound plays and
/// the attempt waits until the hand leaves the pose).
/// </summary>
public sealed class HandWashingController : Behaviour
{
    /// <summary>How far the summed dwell times may fall short of one second per marker.</summary>
    private const float Tolerance = 0.5f;

    public string handTag = "";

    /// <summary>Number of the last marker reached in order; 0 for none.</summary>
    [NotAuthored] public int handPos;

    [NotAuthored] public HandWashingPath[] handWashingPaths = [];

    /// <summary>Set by the placement that owns this pose.</summary>
    [NotAuthored] public HandPlacement? handPlacement;

    private float timer;

    private float totalTime;

    private bool isChecked;

    private HandWashingManager? handWashingManager;

    private HandWashingAudio? handWashingAudio;

    internal int PathCount => handWashingPaths.Length;

    public bool IsChecked => isChecked;

    protected override void Start()
    {
        handWashingPaths = Node.GetComponentsInChildren<HandWashingPath>().ToArray();
        handWashingManager = FindFirst<HandWashingManager>();
        handWashingAudio = Partner.Find<HandWashingAudio>(this, nameof(handWashingAudio));
        handPlacement ??= GetComponentInParent<HandPlacement>();
        timer = handWashingPaths.Length;
    }

    protected override void Update()
    {
        if (handPos == handWashingPaths.Length && !isChecked) CheckHandActionCondition();
        foreach (var path in handWashingPaths)
            if (path != null && path.IsAlive && path.Mesh is { } mesh) mesh.enabled = path.posNumber == handPos + 1;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(handTag)) return;
        handPlacement?.SetWashingHand(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(handTag)) return;
        handPlacement?.SetWashingHand(false);
        if (handPos != handWashingPaths.Length) Log.Info("You haven't finished washing your hands", Node);
        ResetHandWashingPathTempTimer();
        handPos = 0;
        totalTime = 0;
    }

    private void CheckHandActionCondition()
    {
        foreach (var path in handWashingPaths) totalTime += path.tempTimer;
        if (timer - totalTime <= Tolerance)
        {
            Log.Info("Success", Node);
            if (handPlacement != null)
            {
                handPlacement.SetWashingHand(false);
                handPlacement.isDone = true;
            }
            handWashingAudio?.NextAudio();
        }
        else
        {
            Log.Info("You are doing too fast", Node);
            TrainingEvents.Of(Engine).Mistake(TrainingEvents.OverSpeed, "The hand went along its path too fast");
            handWashingManager?.overSpeedAudio?.Play();
        }
        isChecked = true;
    }

    private void ResetHandWashingPathTempTimer()
    {
        foreach (var path in handWashingPaths) path.ResetTimer();
        isChecked = false;
    }
}
