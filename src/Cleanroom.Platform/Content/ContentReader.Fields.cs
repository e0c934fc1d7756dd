/*
 * Turns parsed YAML values into .NET values and stores them in the fields of components, assets
 * and records. BindFields matches each key of a mapping to a field through the type's binding plan
 * and sets plain values on the spot; the rest go through ReadLater to ReadValue, which picks a
 * reader by the field's type. ReadList and ReadRecord lead back into ReadValue for their entries
 * and fields, with a depth count that limits the nesting. Results arrive through a set callback
 * rather than a return value, since a reference may be delivered after the object around it is
 * built. A value that does not fit is reported and not set.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Cleanroom.Platform;

/// <summary>Binding fields: values of every kind content can set, into components, assets and records.</summary>
internal sealed partial class ContentReader
{
    // ---- fields --------------------------------------------------------------------------

    /// <summary>
    /// Sets the fields a mapping names. <paramref name="reassign"/> writes a struct back to where it lives after a late change;
    /// <paramref name="rebinding"/> says the object's fields were set before (an override), so what it sets now replaces them.
    /// </summary>
    private void BindFields(object target, YamlValue map, ReferenceScope scope, int depth, string? skipKey, Action? reassign, bool rebinding)
    {
        var plan = BindingPlan.Of(target.GetType());
        foreach (var (key, value) in map.Entries)
        {
            // A key equal to skipKey is passed over without a report. ReadRecord passes null, so
            // no key of a record is skipped that way.
            if (!KeyName(key, scope, out var name) || name == skipKey) continue;
            var binding = plan.Binding(name);
            if (binding == null)
            {
                // "enabled" and "name" get here only when the plan has no field of that name, so a
                // bound field with the same name wins.
                if (name == "enabled" && target is Behaviour behaviour)
                {
                    if (ReadNow<bool>(value, scope, new Subject("enabled", target.GetType()), depth, out var on)) behaviour.enabled = on;
                }
                else if (name == "name" && target is Asset asset)
                {
                    if (Scalar(value, scope, "\"name\"", out var assetName)) asset.Name = assetName;
                }
                else if (plan.IsClosed(name))
                {
                    // Tested before the general message, so the author learns that the field
                    // exists but is closed instead of getting a spelling hint.
                    Report(scope, key, $"field \"{name}\" of {target.GetType().Name} cannot be set from content (it is not public or marked [Authored])");
                }
                else
                {
                    Report(scope, key, $"{target.GetType().Name} has no field \"{name}\"{NearMiss.Hint(name, plan.Names)}");
                }
                continue;
            }
            var slot = new Slot(target, binding);
            // The slot is stamped before the value is read, so a plain value, or one that turns
            // out not to fit, also counts as a newer write to the field. The number only grows:
            // with fixupCount at 7 this slot gets 8, above the stamps given before it.
            if (rebinding) pendingSlots[slot] = ++fixupCount;
            var subject = new Subject(name, target.GetType());
            var type = binding.Field.FieldType;
            // The value sits one level below the mapping, hence depth + 1. Nullable fields are
            // left to ReadValue, which unwraps them, because ReadPlain compares exact types. A
            // true result means the value was dealt with even if it did not fit: "abc" for an int
            // is reported once, got is false and the field is not set.
            if (depth + 1 <= MaxDepth && !binding.IsNullable && ReadPlain(value, type, scope, subject, out var got, out var plain))
            {
                if (got)
                {
                    binding.Set(target, plain);
                    // For a struct, target is a boxed copy, so the change must be copied back to
                    // where the struct is stored.
                    reassign?.Invoke();
                }
                continue;
            }
            ReadLater(value, target, binding, reassign, scope, slot, subject, depth + 1);
        }
    }

    /// <summary>A field whose value may wait for the tree (references) or holds more values (lists, records).</summary>
    private void ReadLater(YamlValue value, object target, FieldBinding binding, Action? reassign, ReferenceScope scope, Slot slot, Subject subject, int depth)
    {
        var setter = binding.Set;
        // The callback may run after this method has returned, so it holds the target itself. With
        // reassign, the order matters: the field is set in the box first, then the box is copied
        // back.
        ReadValue(value, binding.Field.FieldType, scope, reassign == null ? v => setter(target, v) : v =>
        {
            setter(target, v);
            reassign();
        }, slot, subject, depth);
    }

    /// <summary>Reads a value that is never a reference (numbers, vectors, flags) at once.</summary>
    private bool ReadNow<T>(YamlValue yaml, ReferenceScope scope, Subject subject, int depth, out T value)
    {
        // Beyond MaxDepth this falls through to ReadValue, which reports the nesting.
        if (depth <= MaxDepth && ReadPlain(yaml, typeof(T), scope, subject, out var read, out var plain))
        {
            value = read && plain is T p ? p : default!;
            // A null result also returns false, because null does not match T; value is then the
            // default.
            return read && plain is T;
        }
        return ReadNowThroughValue(yaml, scope, subject, depth, out value);
    }

    /// <summary>
    /// A lambda cannot capture an out parameter, so the result passes through locals. This suits
    /// only types whose value is delivered before ReadValue returns; a later callback would change
    /// locals that are no longer read.
    /// </summary>
    private bool ReadNowThroughValue<T>(YamlValue yaml, ReferenceScope scope, Subject subject, int depth, out T value)
    {
        object? result = null;
        var got = false;
        ReadValue(yaml, typeof(T), scope, v => { result = v; got = true; }, null, subject, depth);
        value = got && result is T t ? t : default!;
        return got && result is T;
    }

    /// <summary>
    /// Calls set zero times when the value does not fit, and possibly several times for a struct
    /// record, so set must bear repeated calls. The slot is null for list entries and for ReadNow,
    /// which have no field binding of their own to pass.
    /// </summary>
    private void ReadValue(YamlValue yaml, Type type, ReferenceScope scope, Action<object?> set, Slot? slot, Subject subject, int depth)
    {
        // Lists and records come back here with a greater depth, so this test bounds the
        // recursion. A value at exactly MaxDepth is still read.
        if (depth > MaxDepth)
        {
            Report(scope, yaml, "values are nested too deeply");
            return;
        }
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
        {
            // Null clears a nullable field. Otherwise int? is read as int from here on, and the
            // boxed int fits the nullable field.
            if (IsNull(yaml)) { set(null); return; }
            type = underlying;
        }

        if (ReadPlain(yaml, type, scope, subject, out var got, out var plain))
        {
            if (got) set(plain);
            return;
        }
        if (type == typeof(SceneNode))
        {
            ReadNodeReference(yaml, scope, set, slot, subject);
            return;
        }
        if (typeof(Component).IsAssignableFrom(type))
        {
            ReadComponentReference(yaml, type, scope, set, slot, subject);
            return;
        }
        if (typeof(Asset).IsAssignableFrom(type))
        {
            ReadAssetReference(yaml, type, scope, set, subject);
            return;
        }
        if (type == typeof(EventList))
        {
            ReadEventList(yaml, scope, set, depth, slot?.Binding.EventValue);
            return;
        }
        // Nested arrays work by recursion: int[][] is a list whose element type int[] comes back
        // to this test.
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            ReadList(yaml, type.GetElementType()!, scope, set, subject, depth, asArray: true);
            return;
        }
        // Only List<T> itself matches; a field declared as IList<T> does not.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            ReadList(yaml, type.GetGenericArguments()[0], scope, set, subject, depth, asArray: false);
            return;
        }
        if (IsRecord(type))
        {
            ReadRecord(yaml, type, scope, set, subject, depth);
            return;
        }
        // A Dictionary<string, int> field ends here, for example, since types in System namespaces
        // do not count as records.
        Report(scope, yaml, $"{subject} is of type {TypeName(type)}, which content cannot set");
    }

    /// <summary>
    /// Values read at once, never references: text, numbers, flags, names, vectors and colours.
    /// False for any other type; otherwise <paramref name="got"/> tells whether the value fit (the problem is reported when not).
    /// </summary>
    private bool ReadPlain(YamlValue yaml, Type type, ReferenceScope scope, Subject subject, out bool got, out object? value)
    {
        got = false;
        value = null;
        if (type == typeof(string))
        {
            if (yaml.IsScalar)
            {
                value = IsNull(yaml) && yaml.Value != "" ? null : yaml.Value ?? "";
                // Null is a valid result for text, so got can be true while value is null.
                got = true;
            }
            else Wrong(scope, yaml, subject, "text");
            return true;
        }
        if (ScalarValue.IsScalarType(type))
        {
            // Null is refused here; a nullable number or flag had its null handled in ReadValue
            // before the type was unwrapped.
            if (yaml.IsScalar && !IsNull(yaml) && ScalarValue.TryParse(yaml.Value ?? "", type, out var v))
            {
                value = v;
                got = true;
            }
            else if (type.IsEnum && yaml.IsScalar && !IsNull(yaml))
                Report(scope, yaml, $"{subject} has no value \"{yaml.Value}\" (it is one of {string.Join(", ", Enum.GetNames(type))}){NearMiss.Hint(yaml.Value ?? "", Enum.GetNames(type))}");
            else Wrong(scope, yaml, subject, ScalarValue.KindOf(type));
            return true;
        }
        // A Vector4 not written as a list goes on to the colour test below.
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Quaternion) || (type == typeof(Vector4) && yaml.IsSequence))
        {
            // A quaternion is written as three angles, not four components: [0, 90, 0] becomes
            // FromEulerDegrees(0, 90, 0). The buffer holds four floats, the largest count, and
            // only the first count of them are used.
            var count = type == typeof(Vector2) ? 2 : type == typeof(Vector4) ? 4 : 3;
            Span<float> f = stackalloc float[4];
            if (!Numbers(yaml, count, count, f))
            {
                Wrong(scope, yaml, subject, type == typeof(Quaternion) ? "Euler angles in degrees [x, y, z]" : $"a list of {count} numbers");
                return true;
            }
            value = type == typeof(Vector2) ? new Vector2(f[0], f[1])
                : type == typeof(Vector3) ? new Vector3(f[0], f[1], f[2])
                : type == typeof(Vector4) ? new Vector4(f[0], f[1], f[2], f[3])
                : MathUtil.FromEulerDegrees(f[0], f[1], f[2]);
            got = true;
            return true;
        }
        if (ColourValue.IsColour(type))
        {
            if (ColourValue.TryRead(yaml, type, out var colour))
            {
                value = colour;
                got = true;
            }
            else Wrong(scope, yaml, subject, "a colour (\"#rrggbb\", \"#rrggbbaa\" or [r, g, b, a])");
            return true;
        }
        // Nothing has been reported at this point, so the caller can try its other readers.
        return false;
    }

    private void ReadList(YamlValue yaml, Type element, ReferenceScope scope, Action<object?> set, Subject subject, int depth, bool asArray)
    {
        // Null passes this test and yields a collection built from the node's children, not a null
        // field.
        if (!yaml.IsSequence && !IsNull(yaml))
        {
            Wrong(scope, yaml, subject, "a list");
            return;
        }
        var items = yaml.Children;
        var entry = subject.Entry();
        if (asArray)
        {
            var array = Array.CreateInstance(element, items.Count);
            var at = 0;
            foreach (var item in items)
            {
                // Each callback needs its own index. If it captured the shared counter, a late
                // reference in a list of three would write to index 3, past the end. An entry that
                // does not fit keeps the element's default, so [1, x, 3] gives 1, 0, 3 for int[].
                var index = at++;
                ReadValue(item, element, scope, v => array.SetValue(v, index), null, entry, depth + 1);
            }
            set(array);
            return;
        }
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element), items.Count)!;
        var empty = element.IsValueType ? Activator.CreateInstance(element) : null;
        foreach (var item in items)
        {
            // The placeholder goes in before the entry is read, so list[index] exists whenever the
            // callback runs, and an entry that fails still holds its position.
            list.Add(empty);
            var index = list.Count - 1;
            ReadValue(item, element, scope, v => list[index] = v, null, entry, depth + 1);
        }
        set(list);
    }

    private void ReadRecord(YamlValue yaml, Type type, ReferenceScope scope, Action<object?> set, Subject subject, int depth)
    {
        // Only a class can be null. Null for a struct fails the mapping test below and is
        // reported.
        if (IsNull(yaml) && !type.IsValueType)
        {
            set(null);
            return;
        }
        if (!yaml.IsMapping)
        {
            Wrong(scope, yaml, subject, $"a mapping of {type.Name} fields");
            return;
        }
        object record;
        try
        {
            // A private parameterless constructor is accepted too. A type without one, or whose
            // constructor throws, becomes a problem at this value instead of ending the load.
            record = Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (Exception ex) when (ex is MissingMethodException or TargetInvocationException or MemberAccessException)
        {
            Report(scope, yaml, $"{type.Name} cannot be created: {Inner(ex).Message}");
            return;
        }
        // A struct is copied where it is stored, so a late reference is written back to it again.
        BindFields(record, yaml, scope, depth, null, type.IsValueType ? () => set(record) : null, rebinding: false);
        set(record);
    }

    /// <summary>
    /// Gives the C# spelling for messages, such as List&lt;int[]&gt;. Enums are excluded from the
    /// integer cases because GetTypeCode returns the code of their underlying type, which would
    /// show an enum as "int".
    /// </summary>
    internal static string TypeName(Type type)
    {
        var keyword = Type.GetTypeCode(type) switch
        {
            TypeCode.Int32 when !type.IsEnum => "int",
            TypeCode.Single => "float",
            TypeCode.Double => "double",
            TypeCode.Boolean => "bool",
            TypeCode.String => "string",
            TypeCode.Int64 when !type.IsEnum => "long",
            _ => null,
        };
        if (keyword != null) return keyword;
        if (type.IsArray) return TypeName(type.GetElementType()!) + "[]";
        if (!type.IsGenericType) return type.Name;
        // Cuts the arity suffix from the reflection name: List`1 becomes List.
        var name = type.Name[..type.Name.IndexOf('`')];
        return $"{name}<{string.Join(", ", type.GetGenericArguments().Select(TypeName))}>";
    }

    /// <summary>Serialisable records nest inside components and assets (and are copied with templates).</summary>
    private static bool IsRecord(Type type) =>
        type.IsDefined(typeof(SerializableAttribute), false) && !type.IsPrimitive && !type.IsEnum && !typeof(Asset).IsAssignableFrom(type)
        && !typeof(Component).IsAssignableFrom(type) && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true;

    /// <summary>What a value is for, written out only when there is a problem to report.</summary>
    private readonly record struct Subject(string Name, Type? Owner, bool IsEntry = false)
    {
        /// <summary>
        /// Marking an entry twice changes nothing, so a list inside a list still reads "an entry of
        /// field ...".
        /// </summary>
        public Subject Entry() => this with { IsEntry = true };

        public override string ToString()
        {
            var field = Owner == null ? $"\"{Name}\" of the node" : $"field \"{Name}\" of {Owner.Name}";
            return IsEntry ? "an entry of " + field : field;
        }
    }

    /// <summary>A field of one object, compared by the object's identity.</summary>
    private readonly struct Slot : IEquatable<Slot>
    {
        private readonly object owner;
        private readonly FieldBinding binding;

        public Slot(object owner, FieldBinding binding)
        {
            this.owner = owner;
            this.binding = binding;
        }

        public FieldBinding Binding => binding;

        /// <summary>
        /// Two components with equal contents remain different slots. Bindings are compared by
        /// reference too, so a match relies on the plan giving the same FieldBinding object for a
        /// field each time.
        /// </summary>
        public bool Equals(Slot other) => ReferenceEquals(owner, other.owner) && ReferenceEquals(binding, other.binding);

        public override bool Equals(object? obj) => obj is Slot other && Equals(other);

        /// <summary>
        /// Uses identity hashes, so the hash stays the same while binding changes the owner's
        /// fields, even if the owner's type overrides GetHashCode. A hash taken from contents could
        /// make a stored slot impossible to find.
        /// </summary>
        public override int GetHashCode() => HashCode.Combine(RuntimeHelpers.GetHashCode(owner), RuntimeHelpers.GetHashCode(binding));
    }
}
