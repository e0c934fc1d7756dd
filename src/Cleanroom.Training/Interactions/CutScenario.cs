namespace Cleanroom.Interactions;

/// <summary>The general scissors of the first scenario: as <see cref="Cut"/>.</summary>
public sealed class CutScenario : PackCutter
{
}
