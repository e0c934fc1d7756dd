using Cleanroom.Platform;

namespace Cleanroom.Player;

/// <summary>A marker that scenes carry on their start-up object; it has no behaviour of its own.</summary>
public sealed class GameInitializer : Behaviour
{
}
