using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Cleanroom.Platform;

/// <summary>
/// How content sets the fields of one type: the authored fields by name, each with a compiled
/// setter, and, for better messages, the names that exist but may not be set. Built once per type.
/// </summary>
internal sealed class BindingPlan
{
    private static readonly ConcurrentDictionary<Type, BindingPlan> Cache = new();

    private readonly Dictionary<string, FieldBinding> fields = new(StringComparer.Ordinal);
    private readonly HashSet<string> closed = new(StringComparer.Ordinal);

    private BindingPlan(Type type)
    {
        Type = type;
        foreach (var f in AuthoredFields.Of(type)) fields[f.Name] = new FieldBinding(f);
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

    public FieldInfo? Field(string name) => fields.GetValueOrDefault(name)?.Field;

    public FieldBinding? Binding(string name) => fields.GetValueOrDefault(name);

    /// <summary>The type has a member of that name, but content may not set it.</summary>
    public bool IsClosed(string name) => closed.Contains(name);
}

/// <summary>One authored field: how to set it without reflection, and the value its event list hands on.</summary>
internal sealed class FieldBinding
{
    public FieldBinding(FieldInfo field)
    {
        Field = field;
        Set = Compile(field);
        EventValue = field.GetCustomAttribute<EventValueAttribute>()?.Type;
        IsNullable = Nullable.GetUnderlyingType(field.FieldType) != null;
    }

    /// <summary>A field of a nullable value type, which "nothing" clears.</summary>
    public bool IsNullable { get; }

    public FieldInfo Field { get; }

    /// <summary>Sets the field on an object (a boxed struct is changed in its box).</summary>
    public Action<object, object?> Set { get; }

    /// <summary>For an event list: the type of value its calls receive, if any.</summary>
    public Type? EventValue { get; }

    private static Action<object, object?> Compile(FieldInfo field)
    {
        var owner = field.DeclaringType;
        if (!RuntimeFeature.IsDynamicCodeCompiled || owner == null || field.IsInitOnly || field.IsLiteral || field.IsStatic
            || owner.ContainsGenericParameters || field.FieldType.IsByRefLike || field.FieldType.IsPointer)
            return field.SetValue;
        var method = new DynamicMethod("set_" + field.Name, null, new[] { typeof(object), typeof(object) }, owner.Module, skipVisibility: true);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(owner.IsValueType ? OpCodes.Unbox : OpCodes.Castclass, owner);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(field.FieldType.IsValueType ? OpCodes.Unbox_Any : OpCodes.Castclass, field.FieldType);
        il.Emit(OpCodes.Stfld, field);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<object, object?>>();
    }
}
