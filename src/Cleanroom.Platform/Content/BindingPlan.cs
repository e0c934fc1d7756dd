using System.Collections.Concurrent;
using System.Reflection;

namespace Cleanroom.Platform;

/// <summary>
/// How content sets the fields of one type: the authored fields by name, and, for better
/// messages, the names that exist but may not be set. Built once per type.
/// </summary>
internal sealed class BindingPlan
{
    private static readonly ConcurrentDictionary<Type, BindingPlan> Cache = new();

    private readonly Dictionary<string, FieldInfo> fields = new(StringComparer.Ordinal);
    private readonly HashSet<string> closed = new(StringComparer.Ordinal);

    private BindingPlan(Type type)
    {
        Type = type;
        foreach (var f in AuthoredFields.Of(type)) fields[f.Name] = f;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMembers(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m is FieldInfo or PropertyInfo && !m.Name.Contains('<') && !fields.ContainsKey(m.Name)) closed.Add(m.Name);
            }
        }
        Names = fields.Keys.ToArray();
    }

    public Type Type { get; }

    public IReadOnlyCollection<string> Names { get; }

    public static BindingPlan Of(Type type) => Cache.GetOrAdd(type, t => new BindingPlan(t));

    public FieldInfo? Field(string name) => fields.GetValueOrDefault(name);

    /// <summary>The type has a member of that name, but content may not set it.</summary>
    public bool IsClosed(string name) => closed.Contains(name);
}
