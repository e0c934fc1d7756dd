/*
 * Scans the given assemblies, plus the one that holds Engine, once at construction and sorts the
 * concrete types into two Family indexes, components and assets. Component and Asset only pass the
 * name on to their Family, which tries the short name first and then the full name. A failed
 * lookup returns null and sets problem to a message, with a near-miss hint for unknown names; a
 * successful one leaves problem null.
 */
using System.Reflection;

namespace Cleanroom.Platform;

/// <summary>
/// The component and asset types content may name, found by short class name in the given
/// assemblies. A short name shared by two types must be written in full (with its namespace).
/// </summary>
internal sealed class ContentTypeCatalog
{
    private readonly Family components;
    private readonly Family assets;

    public ContentTypeCatalog(IEnumerable<Assembly> assemblies)
    {
        var all = new List<Type>();
        foreach (var assembly in assemblies.Append(typeof(Engine).Assembly).Distinct())
        {
            Type?[] types;
            // When some types fail to load, ex.Types has null in their places; the property
            // pattern below drops those nulls, so the loadable types stay usable.
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { types = ex.Types; }
            foreach (var t in types)
                if (t is { IsAbstract: false, IsGenericTypeDefinition: false, ContainsGenericParameters: false }) all.Add(t);
        }
        components = new Family("component", all.Where(t => typeof(Component).IsAssignableFrom(t)));
        assets = new Family("asset", all.Where(t => typeof(Asset).IsAssignableFrom(t)));
    }

    public Type? Component(string name, out string? problem) => components.Find(name, out problem);

    public Type? Asset(string name, out string? problem) => assets.Find(name, out problem);

    /// <summary>As content writes it: nested types with a dot, like namespaces.</summary>
    private static string FullName(Type t) => (t.FullName ?? t.Name).Replace('+', '.');

    private sealed class Family
    {
        private readonly string kind;
        private readonly Dictionary<string, List<Type>> byShortName = new(StringComparer.Ordinal);
        private readonly Dictionary<string, Type> byFullName = new(StringComparer.Ordinal);

        public Family(string kind, IEnumerable<Type> types)
        {
            this.kind = kind;
            foreach (var t in types)
            {
                // Name leaves out the namespace and any enclosing type, so A.Door and B.Door share
                // the list under "Door", and Find then calls "Door" ambiguous.
                if (!byShortName.TryGetValue(t.Name, out var list)) byShortName[t.Name] = list = new List<Type>();
                if (!list.Contains(t)) list.Add(t);
                byFullName[FullName(t)] = t;
            }
        }

        public Type? Find(string name, out string? problem)
        {
            problem = null;
            if (byShortName.TryGetValue(name, out var list))
            {
                if (list.Count == 1) return list[0];
                problem = $"{kind} type \"{name}\" is ambiguous ({string.Join(", ", list.Select(FullName).Order(StringComparer.Ordinal))}); write it in full";
                return null;
            }
            // Reached only when no type has this short name, so a short-name match takes
            // precedence over a full-name one.
            if (byFullName.TryGetValue(name, out var full)) return full;
            problem = $"unknown {kind} type \"{name}\"{NearMiss.Hint(name, byShortName.Keys)}";
            return null;
        }
    }
}
