using Cleanroom.Platform.Physics;

namespace Cleanroom.Platform;

/// <summary>Physics reports. The physics world calls only those a component type overrides.</summary>
public abstract partial class Component
{
    /// <summary>Another collider began to overlap a trigger volume this component's node (or body) owns, or vice versa.</summary>
    protected virtual void OnTriggerEnter(Collider other) { }

    /// <summary>Once per physics step while the overlap lasts.</summary>
    protected virtual void OnTriggerStay(Collider other) { }

    /// <summary>The overlap ended, or one of the colliders was disabled, deactivated or destroyed.</summary>
    protected virtual void OnTriggerExit(Collider other) { }

    protected virtual void OnCollisionEnter(Collision collision) { }

    protected virtual void OnCollisionStay(Collision collision) { }

    protected virtual void OnCollisionExit(Collision collision) { }

    /// <summary>Particles hit: on the hit node <paramref name="other"/> is the emitter's node, on the emitter it is the hit node.</summary>
    protected virtual void OnParticleCollision(SceneNode other) { }

    internal void RunOnTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void RunOnTriggerStay(Collider other) => OnTriggerStay(other);
    internal void RunOnTriggerExit(Collider other) => OnTriggerExit(other);
    internal void RunOnCollisionEnter(Collision collision) => OnCollisionEnter(collision);
    internal void RunOnCollisionStay(Collision collision) => OnCollisionStay(collision);
    internal void RunOnCollisionExit(Collision collision) => OnCollisionExit(collision);
    internal void RunOnParticleCollision(SceneNode other) => OnParticleCollision(other);
}
