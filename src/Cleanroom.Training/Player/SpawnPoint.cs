using System.Numerics;
using Cleanroom.Platform;

namespace Cleanroom.Player;

/// <summary>An object that can be put back at an authored world pose (Euler degrees applied about z, x, then y).</summary>
public abstract class SpawnPoint : Behaviour
{
    // Set by content only.
#pragma warning disable CS0649
    [Authored]
    private Vector3 SpawnPointPos;

    [Authored]
    private Vector3 SpawnPointRot;
#pragma warning restore CS0649

    /// <summary>Sets the world pose only; whatever motion the object had is left alone.</summary>
    protected void MoveToSpawnPoint()
    {
        Node.Position = SpawnPointPos;
        Node.Rotation = MathUtil.FromEulerDegrees(SpawnPointRot);
    }
}
