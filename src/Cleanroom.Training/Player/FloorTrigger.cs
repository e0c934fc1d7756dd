using Cleanroom.Platform;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Player;

/// <summary>The floor's trigger: a respawnable object that reaches it is put back by the respawn manager.</summary>
public sealed class FloorTrigger : Behaviour
{
    private RespawnManager? respawnManager;

    protected override void Start() => respawnManager = FindFirst<RespawnManager>();

    protected override void OnTriggerEnter(Collider other)
    {
        // The collider may sit on a child of the object; the object is the root of its hierarchy.
        var root = other.Node.Root;
        if (root.Tag == RespawnManager.RespawnableTag) respawnManager?.Respawn(root);
    }
}
