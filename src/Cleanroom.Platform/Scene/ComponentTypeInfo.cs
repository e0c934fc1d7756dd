/*
 * Uses reflection to find which virtual methods a component type overrides, and caches the
 * answers. Of builds one instance per type; its constructor asks Overrides about the life-cycle
 * methods, and other names are looked up and remembered on first request.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Cleanroom.Platform;

/// <summary>What a component type overrides, looked up once per type.</summary>
public sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();
    private readonly ConcurrentDictionary<string, bool> overrides = new();

    private ComponentTypeInfo(Type type)
    {
        Type = type;
        HasAwake = Overrides("Awake");
        HasOnEnable = Overrides("OnEnable");
        HasStart = Overrides("Start");
        HasUpdate = Overrides("Update");
        HasFixedUpdate = Overrides("FixedUpdate");
        HasLateUpdate = Overrides("LateUpdate");
        HasOnDisable = Overrides("OnDisable");
        HasOnDestroy = Overrides("OnDestroy");
    }

    public Type Type { get; }
    public bool HasAwake { get; }
    public bool HasOnEnable { get; }
    public bool HasStart { get; }
    public bool HasUpdate { get; }
    public bool HasFixedUpdate { get; }
    public bool HasLateUpdate { get; }
    public bool HasOnDisable { get; }
    public bool HasOnDestroy { get; }

    public static ComponentTypeInfo Of(Type type) => Cache.GetOrAdd(type, t => new ComponentTypeInfo(t));

    /// <summary>Whether the type overrides a virtual method declared on <see cref="Component"/> (or a base of it).</summary>
    public bool Overrides(string methodName) => overrides.GetOrAdd(methodName, name =>
    {
        // Climbs from the type towards Component and stops before it, so an override inherited
        // from an intermediate class counts, while Component's own empty bodies do not.
        for (var t = Type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || !m.IsVirtual) continue;
                var baseDef = m.GetBaseDefinition();
                // GetBaseDefinition goes back to where the virtual slot was first declared. A
                // method that hides Update with "new virtual" is its own base definition, so it
                // does not count as an override.
                if (baseDef.DeclaringType != m.DeclaringType && IsEngineType(baseDef.DeclaringType)) return true;
            }
        }
        return false;
    });

    private static bool IsEngineType(Type? t) => t != null && t.Assembly == typeof(Component).Assembly && typeof(Component).IsAssignableFrom(t);
}
