using Cleanroom.Narration;
using Cleanroom.Platform;

namespace Cleanroom.Interactions;

/// <summary>
/// A sprayable cloth or glove. An impact collider entering it, or the spray's particles hitting it
/// while its own node is tagged as a spray target, moves the narration on once per arming; particles
/// on an untagged cloth only report "Collider out".
/// </summary>
public abstract class ClothSprayDetector<TSequencer> : SprayDetector<TSequencer> where TSequencer : NarrationSequencer
{
    protected override string DetectedText => "Spray detected!!!";

    protected override void OnParticleCollision(SceneNode other)
    {
        if (CompareTag(SprayTag)) Detect();
        else ColliderOut();
    }

    protected virtual void ColliderOut() => Log.Info("Collider out", Node);
}
