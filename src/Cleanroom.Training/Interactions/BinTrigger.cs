namespace Cleanroom.Interactions;

/// <summary>A bin for tagged items; see <see cref="BinTriggerBase"/>.</summary>
public sealed class BinTrigger : BinTriggerBase;
