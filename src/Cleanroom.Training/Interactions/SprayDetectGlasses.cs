using Cleanroom.Platform;

namespace Cleanroom.Interactions;

/// <summary>The goggles detector that the spray's particles also reach, whatever its tag.</summary>
public sealed class SprayDetectGlasses : GogglesSprayDetector
{
    protected override void OnParticleCollision(SceneNode other) => Detect();
}
