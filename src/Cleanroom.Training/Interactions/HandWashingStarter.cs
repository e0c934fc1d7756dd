using Cleanroom.Hands;
using Cleanroom.Platform;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Interactions;

/// <summary>
/// The activation collider reaching the hands starts the hand-washing chapter, unless washing
/// is already under way; the manager's running flag arms it again.
/// </summary>
public abstract class HandWashingStarter<TSequencer, TManager> : Behaviour
    where TSequencer : Narration.NarrationSequencer
    where TManager : HandWashingManagerBase
{
    /// <summary>The chapter to play, counted from 1.</summary>
    public int handWashingChapter;

    protected TSequencer? handWashingAudio;

    protected TManager? handWashingManager;

    private bool warned;

    protected override void Start() => LookUp();

    protected void LookUp()
    {
        handWashingAudio = FindFirst<TSequencer>();
        handWashingManager = FindFirst<TManager>();
        if (warned) return;
        if (handWashingAudio == null) Narration.Partner.Missing(this, nameof(handWashingAudio), $"no active {typeof(TSequencer).Name} in the scene");
        if (handWashingManager == null) Narration.Partner.Missing(this, nameof(handWashingManager), $"no active {typeof(TManager).Name} in the scene");
        warned = handWashingAudio == null || handWashingManager == null;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("ActivateCollider") || handWashingAudio == null || handWashingManager == null) return;
        if (handWashingManager.running) return;
        PlayChapter(handWashingAudio, handWashingChapter);
        handWashingManager.running = true;
    }

    protected abstract void PlayChapter(TSequencer sequencer, int chapter);
}
