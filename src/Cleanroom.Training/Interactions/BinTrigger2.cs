namespace Cleanroom.Interactions;

/// <summary>A second bin of the same kind, for scenes that have two; see <see cref="BinTriggerBase"/>.</summary>
public sealed class BinTrigger2 : BinTriggerBase;
