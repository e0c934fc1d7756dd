using System.Numerics;
using Cleanroom.Platform;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Player;

/// <summary>
/// Remembers where every respawnable object stood when the scene started, and puts one back there,
/// at rest, when it has fallen to the floor.
/// </summary>
public sealed class RespawnManager : Behaviour
{
    public const string RespawnableTag = "Respawnable";

    private readonly Dictionary<SceneNode, (Vector3 Position, Quaternion Rotation)> respawnableObjects = new();

    /// <summary>Objects that become respawnable after start are not watched.</summary>
    public bool Watches(SceneNode obj) => respawnableObjects.ContainsKey(obj);

    protected override void Start()
    {
        foreach (var node in Engine.FindAllWithTag(RespawnableTag))
            respawnableObjects[node] = (node.Position, node.Rotation);
    }

    public void Respawn(SceneNode obj)
    {
        if (obj == null || !respawnableObjects.TryGetValue(obj, out var pose)) return;
        var body = obj.GetComponent<Rigidbody>();
        if (body != null)
        {
            // No interpolation while it jumps, so it does not slide from where it fell.
            body.interpolation = RigidbodyInterpolation.None;
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
        }
        obj.Position = pose.Position;
        obj.Rotation = pose.Rotation;
        if (body != null) body.interpolation = RigidbodyInterpolation.Interpolate;
    }
}
