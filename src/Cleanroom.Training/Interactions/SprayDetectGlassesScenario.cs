namespace Cleanroom.Interactions;

/// <summary>The goggles detector of the scenario scenes: impact colliders only, no particle reaction.</summary>
public sealed class SprayDetectGlassesScenario : GogglesSprayDetector
{
}
