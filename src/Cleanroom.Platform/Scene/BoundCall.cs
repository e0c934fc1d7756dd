using System.Collections.Concurrent;
using System.Reflection;

namespace Cleanroom.Platform;

/// <summary>
/// One call of an editor-bound event list: a target (a component, or a node for node methods
/// such as SetActive), a method name and an optional argument.
/// </summary>
public sealed class BoundCall
{
    private static readonly ConcurrentDictionary<(Type, string, Type?), MethodInfo?> Methods = new();

    public BoundCall(object? target, string method, object? argument = null, bool hasArgument = false)
    {
        Target = target;
        Method = method;
        Argument = argument;
        HasArgument = hasArgument || argument != null;
    }

    /// <summary>A <see cref="Component"/> or a <see cref="SceneNode"/>.</summary>
    public object? Target { get; }

    public string Method { get; }

    /// <summary>An int, float, string, bool, node, component or asset.</summary>
    public object? Argument { get; }

    public bool HasArgument { get; }

    public BoundCall WithTarget(object? target, object? argument) => new(target, Method, argument, HasArgument);

    public bool TargetExists => Target switch
    {
        Component c => c.IsAlive,
        SceneNode n => n.IsAlive,
        null => false,
        _ => true,
    };

    /// <summary>Calls the method on the target; a target that no longer exists is skipped.</summary>
    public void Invoke()
    {
        if (!TargetExists) return;
        var target = Target!;
        var method = Resolve(target.GetType(), Method, HasArgument ? Argument?.GetType() ?? typeof(object) : null);
        if (method == null)
        {
            LogOf(target)?.Error($"bound call: {target.GetType().Name} has no method \"{Method}\"{(HasArgument ? $" taking {Describe(Argument)}" : "")}", NodeOf(target));
            return;
        }
        try
        {
            if (HasArgument) method.Invoke(target, new[] { Convert(Argument, method.GetParameters()[0].ParameterType) });
            else method.Invoke(target, null);
        }
        catch (TargetInvocationException ex)
        {
            var log = LogOf(target);
            if (log == null) throw;
            log.Exception(ex, target as Component, $"bound call {Method}");
        }
    }

    /// <summary>
    /// Runs a call without an argument of its own for an event that carries a value: a method that
    /// takes the value gets it, otherwise the parameterless method runs.
    /// </summary>
    public void InvokeWith(object? value)
    {
        if (HasArgument || value == null || !TargetExists) { Invoke(); return; }
        if (Resolve(Target!.GetType(), Method, value.GetType()) != null) new BoundCall(Target, Method, value, true).Invoke();
        else Invoke();
    }

    private static string Describe(object? arg) => arg == null ? "null" : arg.GetType().Name;

    private static Log? LogOf(object target) => target switch
    {
        Component c => c.Node.Engine?.Log,
        SceneNode n => n.Engine?.Log,
        _ => null,
    };

    private static SceneNode? NodeOf(object target) => target as SceneNode ?? (target as Component)?.Node;

    /// <summary>
    /// The method a call of this name binds to: a public method with no parameter (or one that
    /// takes the argument's type), or a property setter of that name.
    /// </summary>
    public static MethodInfo? Resolve(Type targetType, string name, Type? argumentType) =>
        Methods.GetOrAdd((targetType, name, argumentType), key =>
        {
            var (type, method, arg) = key;
            var candidates = type.GetMethods(BindingFlags.Instance | BindingFlags.Public)
                .Where(m => m.Name == method && !m.IsGenericMethodDefinition)
                .ToList();
            var setter = type.GetProperty(method, BindingFlags.Instance | BindingFlags.Public)?.GetSetMethod();
            if (setter != null) candidates.Add(setter);
            if (arg == null) return candidates.FirstOrDefault(m => m.GetParameters().Length == 0);
            var oneParam = candidates.Where(m => m.GetParameters().Length == 1).ToList();
            return oneParam.FirstOrDefault(m => m.GetParameters()[0].ParameterType == arg)
                ?? oneParam.FirstOrDefault(m => m.GetParameters()[0].ParameterType.IsAssignableFrom(arg))
                ?? oneParam.FirstOrDefault(m => CanConvert(arg, m.GetParameters()[0].ParameterType));
        });

    private static bool CanConvert(Type from, Type to) =>
        (from == typeof(int) && (to == typeof(float) || to == typeof(double))) ||
        (from == typeof(float) && to == typeof(double)) ||
        (from == typeof(object) && !to.IsValueType);

    private static object? Convert(object? value, Type to)
    {
        if (value == null || to.IsInstanceOfType(value)) return value;
        if (value is int i && to == typeof(float)) return (float)i;
        if (value is int j && to == typeof(double)) return (double)j;
        if (value is float f && to == typeof(double)) return (double)f;
        return value;
    }

    public override string ToString() =>
        $"{(Target is Component c ? $"{c.Node.Path}:{c.GetType().Name}" : (Target as SceneNode)?.Path ?? "none")}.{Method}({(HasArgument ? Argument : "")})";
}
