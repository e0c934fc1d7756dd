/*
 * Turns a component type's overridden physics handlers into a bit mask, cached per type, so that
 * the world can skip components that don't listen without repeating the lookup for each report.
 */
using System.Collections.Concurrent;

namespace Cleanroom.Platform.Physics;

/// <summary>Which physics reports each component type overrides, looked up once per type.</summary>
internal static class PhysicsMessageTable
{
    private static readonly ConcurrentDictionary<Type, PhysicsMessages> Cache = new();

    public static PhysicsMessages Of(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var info = ComponentTypeInfo.Of(t);
        // Keeps a type with no handlers non-zero; callers test single report bits, which this one
        // never matches.
        var m = PhysicsMessages.Known;
        // Handler names are plain strings the compiler doesn't check, so a renamed handler must be
        // changed here too.
        if (info.Overrides("OnTriggerEnter")) m |= PhysicsMessages.TriggerEnter;
        if (info.Overrides("OnTriggerStay")) m |= PhysicsMessages.TriggerStay;
        if (info.Overrides("OnTriggerExit")) m |= PhysicsMessages.TriggerExit;
        if (info.Overrides("OnCollisionEnter")) m |= PhysicsMessages.CollisionEnter;
        if (info.Overrides("OnCollisionStay")) m |= PhysicsMessages.CollisionStay;
        if (info.Overrides("OnCollisionExit")) m |= PhysicsMessages.CollisionExit;
        if (info.Overrides("OnParticleCollision")) m |= PhysicsMessages.ParticleCollision;
        return m;
    });
}
