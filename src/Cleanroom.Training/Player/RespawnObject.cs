using System.Collections;
using Cleanroom.Platform;
using Cleanroom.Platform.Physics;
using Cleanroom.Platform.Training;

namespace Cleanroom.Player;

/// <summary>An object that goes back to its spawn pose 1.2 s after it touches the floor; its motion is kept.</summary>
public sealed class RespawnObject : SpawnPoint
{
    public const string FloorTag = "Floor";
    public const float Delay = 1.2f;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(FloorTag)) StartRoutine(RespawnLater());
    }

    private IEnumerator RespawnLater()
    {
        yield return new WaitForSeconds(Delay);
        MoveToSpawnPoint();
        TrainingEvents.Of(Engine).Mistake(TrainingEvents.Respawned, Node.Name);
    }
}
