namespace Cleanroom.Interactions;

/// <summary>The general scissors of the second scenario: as <see cref="Cut"/>.</summary>
public sealed class CutScenario2 : PackCutter
{
}
