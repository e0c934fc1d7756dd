namespace Cleanroom.Player;

/// <summary>Puts the player rig at its spawn pose when the scene starts.</summary>
public sealed class RespawnPlayer : SpawnPoint
{
    protected override void Start() => MoveToSpawnPoint();
}
