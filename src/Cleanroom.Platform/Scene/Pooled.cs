namespace Cleanroom.Platform;

/// <summary>
/// Marks a template whose instances the engine keeps when they are destroyed and hands out again
/// for the next instance, so that a stream of things made and removed (the vials of a line) makes
/// no garbage. To everyone else a destroyed instance is gone as any other
/// (<see cref="SceneNode.IsAlive"/> false); one taken again is a new thing with a new
/// <see cref="SceneNode.Generation"/>, set back to its template's fields and woken as a new one.
/// </summary>
public sealed class Pooled : Component
{
}
