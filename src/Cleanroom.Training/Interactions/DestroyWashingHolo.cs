using Cleanroom.Platform;

namespace Cleanroom.Interactions;

/// <summary>Marks a washing hologram; content finds it by type and has no behaviour of its own.</summary>
public sealed class DestroyWashingHolo : Behaviour
{
}
