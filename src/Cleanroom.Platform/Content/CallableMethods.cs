using System.Collections.Concurrent;
using System.Reflection;

namespace Cleanroom.Platform;

/// <summary>
/// What a bound call may name on a target type: public methods with no parameter or one, and
/// property setters, as <see cref="BoundCall"/> resolves them when it runs.
/// </summary>
internal static class CallableMethods
{
    public sealed record Candidate(MethodInfo Method, Type? Parameter);

    private static readonly ConcurrentDictionary<(Type, string), IReadOnlyList<Candidate>> ByName = new();
    private static readonly ConcurrentDictionary<Type, string[]> AllNames = new();

    public static IReadOnlyList<Candidate> Named(Type type, string name) => ByName.GetOrAdd((type, name), key =>
    {
        var (t, n) = key;
        var list = new List<Candidate>();
        foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != n || m.IsGenericMethodDefinition) continue;
            var ps = m.GetParameters();
            if (ps.Length == 0) list.Add(new Candidate(m, null));
            else if (ps.Length == 1 && !ps[0].ParameterType.IsByRef) list.Add(new Candidate(m, ps[0].ParameterType));
        }
        var setter = t.GetProperty(n, BindingFlags.Instance | BindingFlags.Public)?.GetSetMethod();
        if (setter != null) list.Add(new Candidate(setter, setter.GetParameters()[0].ParameterType));
        return list;
    });

    public static IEnumerable<string> Names(Type type) => AllNames.GetOrAdd(type, t =>
        t.GetMethods(BindingFlags.Instance | BindingFlags.Public).Where(m => !m.IsSpecialName).Select(m => m.Name)
            .Concat(t.GetProperties(BindingFlags.Instance | BindingFlags.Public).Where(p => p.CanWrite).Select(p => p.Name))
            .Distinct().ToArray());

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<IReadOnlyList<Candidate>, IReadOnlyList<Candidate>> Ranked = new();

    /// <summary>The candidates that take one argument, in the order an argument tries them (<see cref="Rank"/>).</summary>
    public static IReadOnlyList<Candidate> ByRank(IReadOnlyList<Candidate> candidates) =>
        Ranked.GetValue(candidates, list => list.Where(c => c.Parameter != null).OrderBy(c => Rank(c.Parameter!)).ToList());

    /// <summary>Which overload an argument tries first: numbers, then flags and names, references, and text last.</summary>
    public static int Rank(Type parameter) =>
        parameter == typeof(int) || parameter == typeof(long) || parameter == typeof(short) || parameter == typeof(byte) ? 0
        : parameter == typeof(float) || parameter == typeof(double) ? 1
        : parameter == typeof(bool) ? 2
        : parameter.IsEnum ? 3
        : parameter == typeof(SceneNode) ? 4
        : typeof(Component).IsAssignableFrom(parameter) ? 5
        : typeof(Asset).IsAssignableFrom(parameter) ? 6
        : parameter == typeof(string) ? 7
        : 8;
}
