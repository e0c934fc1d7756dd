namespace Cleanroom.Platform;

/// <summary>
/// Marks an event-list field whose list runs with a value (an input action's context, a toggle's
/// state). Content may bind a one-parameter method of that type without an <c>arg</c>: it receives the value.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class EventValueAttribute(Type type) : Attribute
{
    public Type Type { get; } = type;
}
