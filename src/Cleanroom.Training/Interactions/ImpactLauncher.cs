using Cleanroom.Narration;
using Cleanroom.Platform;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Interactions;

/// <summary>
/// Shoots an impact collider out of the spray bottle's nozzle at every use; the detectors on
/// gloves, cloths and goggles notice it. Every copy goes after its flight, so that sprays do not
/// pile bodies up in the scene.
/// </summary>
public abstract class ImpactLauncher : Behaviour
{
    public float speed;

    public SceneNode? colliderImpact;

    public SceneNode? spray;

    private bool warned;

    /// <summary>Seconds a launched copy lives.</summary>
    protected abstract float Lifetime { get; }

    /// <summary>Launches one impact collider; without a template or nozzle it says so once.</summary>
    public void Instantiate()
    {
        if (colliderImpact == null || !colliderImpact.IsAlive || spray == null || !spray.IsAlive)
        {
            if (!warned) Partner.Missing(this, colliderImpact == null || !colliderImpact.IsAlive ? nameof(colliderImpact) : nameof(spray));
            warned = true;
            return;
        }
        var copy = Instantiate(colliderImpact, spray.Position, spray.Rotation);
        copy.SetActive(true);
        if (copy.GetComponent<Rigidbody>() is { } body) body.velocity = spray.Forward * speed;
        Destroy(copy, Lifetime);
    }
}
