namespace Cleanroom.Interactions;

/// <summary>The general scissors; the scenario scenes have their own copies, <see cref="CutScenario"/> and <see cref="CutScenario2"/>, alike in everything.</summary>
public sealed class Cut : PackCutter
{
}
