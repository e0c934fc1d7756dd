using Cleanroom.Platform;

namespace Cleanroom.Doors;

/// <summary>A marker content may put on a grabbable door; nothing reads it.</summary>
public sealed class dOORgRABBABLE : Behaviour
{
}
