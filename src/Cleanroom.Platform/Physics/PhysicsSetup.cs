using System.Numerics;

namespace Cleanroom.Platform.Physics;

/// <summary>
/// A scene's physics settings as content writes them: gravity, whether queries see trigger
/// volumes, and the pairs of layers that pass through each other (held objects and the body
/// that holds them, for instance). Applied to the physics world when the node wakes.
/// </summary>
public sealed class PhysicsSetup : Component
{
    public Vector3 gravity = new(0, -9.81f, 0);
    public bool queriesHitTriggers = true;
    public List<LayerPair> ignoredLayerPairs = new();

    protected override void Awake()
    {
        var settings = PhysicsWorld.Of(Engine).Settings;
        settings.gravity = gravity;
        settings.queriesHitTriggers = queriesHitTriggers;
        foreach (var pair in ignoredLayerPairs)
        {
            if (pair.a is < 0 or > 31 || pair.b is < 0 or > 31)
            {
                Log.Error($"PhysicsSetup on {Node.Path}: layers {pair.a} and {pair.b} are not both between 0 and 31; the pair is left out", Node);
                continue;
            }
            settings.IgnoreLayerCollision(pair.a, pair.b);
        }
    }
}
