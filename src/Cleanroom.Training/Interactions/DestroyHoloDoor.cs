using Cleanroom.Platform;

namespace Cleanroom.Interactions;

/// <summary>Marks the hologram of a door to be wiped; content finds it by type and has no behaviour of its own.</summary>
public sealed class DestroyHoloDoor : Behaviour
{
}
