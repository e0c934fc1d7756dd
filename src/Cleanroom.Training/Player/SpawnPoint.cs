using System.Numerics;
using Cleanroom.Platform;

namespace Cleanroom.Player;

/// <summary>An object that can be put back at an authored world pose (Euler degrees applied about z, x, then y).</summary>
public abstract class SpawnPoint : Behaviour
{
    [Authored]
    private Vector3 SpawnPointPos;

    [Authored]
    private Vector3 SpawnPointRot;

    public Vector3 SpawnPosition
    {
        get => SpawnPointPos;
        set => SpawnPointPos = value;
    }

    public Vector3 SpawnEulerDegrees
    {
        get => SpawnPointRot;
        set => SpawnPointRot = value;
    }

    /// <summary>Sets the world pose only; whatever motion the object had is left alone.</summary>
    protected void MoveToSpawnPoint()
    {
        Node.Position = SpawnPointPos;
        Node.Rotation = MathUtil.FromEulerDegrees(SpawnPointRot);
    }
}
