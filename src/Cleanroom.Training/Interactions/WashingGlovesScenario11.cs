namespace Cleanroom.Interactions;

/// <summary>The last glove zone of one of the glove-washing scenes; see <see cref="LastGloveZone"/>.</summary>
public sealed class WashingGlovesScenario11 : LastGloveZone;
