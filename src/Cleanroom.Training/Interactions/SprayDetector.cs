using Cleanroom.Narration;
using Cleanroom.Platform;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Interactions;

/// <summary>
/// What the cloth, glove and goggles spray detectors share: the armed flag and the narration they
/// move on. Whatever the spray reaches them with (an impact collider, particles, a hologram), a
/// detector moves the narration on once per arming; <see cref="EnableFalse"/> arms it again.
/// </summary>
public abstract class SprayDetector<TSequencer> : Behaviour where TSequencer : NarrationSequencer
{
    /// <summary>Colliders that count as a spray hit.</summary>
    protected const string SprayTag = "ClothCollider";

    private bool isActive;

    protected TSequencer? chapterController;

    /// <summary>The spray has been detected since the last arming.</summary>
    public bool IsActive => isActive;

    protected abstract string DetectedText { get; }

    protected override void Start() => chapterController = Partner.Find<TSequencer>(this, nameof(chapterController));

    /// <summary>Arms the detector again.</summary>
    public void EnableFalse() => isActive = false;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(SprayTag)) Detect();
    }

    /// <summary>Logs the hit and moves the narration on, if armed; false if it was not.</summary>
    protected bool Detect()
    {
        if (isActive || chapterController == null) return false;
        isActive = true;
        Log.Info(DetectedText, Node);
        Advance();
        return true;
    }

    protected abstract void Advance();
}
