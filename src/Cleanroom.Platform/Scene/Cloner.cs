/*
 * Builds a copy of a node tree in two passes and then puts it into a scene. Instantiate either
 * takes a waiting instance from the engine's pool or calls Clone, which first creates the nodes
 * and components while filling a map from old object to new, and then copies fields, looking up
 * references in that map. Place sets parent and pose and attaches the result last. Field copying
 * runs through delegates compiled once per type and cached for the process. CopyInPlace uses the
 * same machinery to reset an existing component without building a new one.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace Cleanroom.Platform;

/// <summary>
/// Instantiation: clones a node tree with its components' authored fields. References that
/// pointed inside the original tree point into the clone; everything else (assets, outside
/// nodes) is shared. Lists, arrays, event lists and serialisable records are copied.
/// </summary>
internal static class Cloner
{
    /// <summary>
    /// Keyed by the runtime type of the source. Threads that race on a new type may each compile a
    /// delegate, but GetOrAdd keeps one and the results are equivalent.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Action<object, object, Dictionary<object, object>>> Copiers = new();
    private static readonly ConcurrentDictionary<Type, Func<object>> Constructors = new();
    private static readonly ConcurrentDictionary<Type, (Func<int, IList> Make, Type Element)> ListConstructors = new();
    private static readonly ConcurrentDictionary<Type, Action<object, object, Dictionary<object, object>>> InPlaceCopiers = new();
    /// <summary>
    /// Looked up by name for use in compiled expressions. The call without binding flags finds only
    /// public methods, so CloneValue has to stay public, and an overload of any of these four names
    /// would make its lookup ambiguous.
    /// </summary>
    private static readonly MethodInfo CloneValueMethod = typeof(Cloner).GetMethod(nameof(CloneValue))!;
    private static readonly MethodInfo CopyListMethod = typeof(Cloner).GetMethod(nameof(CopyList), BindingFlags.Static | BindingFlags.NonPublic)!;
    private static readonly MethodInfo CopyArrayMethod = typeof(Cloner).GetMethod(nameof(CopyArray), BindingFlags.Static | BindingFlags.NonPublic)!;
    private static readonly MethodInfo CopyEventsMethod = typeof(Cloner).GetMethod(nameof(CopyEvents), BindingFlags.Static | BindingFlags.NonPublic)!;

    // One map and one list of cloned components per thread, lent to a clone and taken back before
    // the clone wakes (its Awake may clone again), so that repeated clones make no new ones.
    [ThreadStatic] private static Dictionary<object, object>? spareMap;
    [ThreadStatic] private static List<(Component From, Component To)>? spareComponents;

    /// <summary>
    /// Without a parent the clone goes into the active scene. A null position or rotation leaves
    /// that part of the pose to Place.
    /// </summary>
    public static SceneNode Instantiate(Engine engine, SceneNode template, SceneNode? parent, Vector3? position, Quaternion? rotation)
    {
        if (template.IsPooledTemplate)
        {
            // A kept instance when one waits; else a new one, whose map stays with it for its next lives.
            var kept = engine.Pool.Take(template);
            if (kept == null)
            {
                // A pooled instance needs a map of its own: the spare one is cleared after each
                // clone, while this one is handed to the pool and must keep its entries.
                var own = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
                kept = Clone(template, own);
                NodePool.Adopt(template, own);
            }
            return Place(engine, template, kept, parent, position, rotation);
        }
        var map = spareMap ?? new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        // Emptying the slot while the map is in use means a nested clone on this thread makes its
        // own map instead of mixing entries into this one. If Clone throws, the slot stays null
        // and the next call allocates afresh.
        spareMap = null;
        var root = Clone(template, map);
        // Clearing before the map is stored also drops its references, so the spare does not keep
        // templates and clones in memory.
        map.Clear();
        spareMap = map;
        return Place(engine, template, root, parent, position, rotation);
    }

    /// <summary>
    /// Gives the caller the map from each original node and component to its copy. The map is new
    /// because the caller keeps it, and this overload clones even a pooled template without asking
    /// the pool.
    /// </summary>
    public static SceneNode Instantiate(Engine engine, SceneNode template, SceneNode? parent, Vector3? position, Quaternion? rotation,
        out Dictionary<object, object> map)
    {
        map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var root = Clone(template, map);
        return Place(engine, template, root, parent, position, rotation);
    }

    private static SceneNode Clone(SceneNode template, Dictionary<object, object> map)
    {
        var components = spareComponents ?? new List<(Component, Component)>();
        spareComponents = null;
        var root = CloneNodes(template, map, components);
        // Fields wait until the whole tree exists. If a component on the root refers to a
        // grandchild, the grandchild's copy is already in the map; copying during the walk would
        // miss it and leave the reference on the template.
        foreach (var (from, to) in components) CopyFields(from, to, map);
        components.Clear();
        spareComponents = components;
        return root;
    }

    /// <summary>
    /// Gives a new or reused root its parent and pose, then attaches it. Attaching comes last, so
    /// code that runs when the clone wakes finds its fields and pose in place.
    /// </summary>
    private static SceneNode Place(Engine engine, SceneNode template, SceneNode root, SceneNode? parent, Vector3? position, Quaternion? rotation)
    {
        if (parent != null) root.SetParentDetachedTo(parent);
        if (position.HasValue || rotation.HasValue)
        {
            // Set after the parent, so that the parent's transform does not shift the requested
            // pose. When just one of the two is given, the other is assigned its present value.
            root.Position = position ?? root.Position;
            root.Rotation = rotation ?? root.Rotation;
        }
        else if (parent == null && template.Parent != null)
        {
            // A clone of a nested node keeps its world pose.
            root.Position = template.Position;
            root.Rotation = template.Rotation;
        }

        if (parent != null)
        {
            // With a parent, the clone joins the parent's scene, which need not be the active one.
            root.RefreshAfterAttach(parent.Scene);
        }
        else
        {
            engine.ActiveScene.Add(root);
        }
        return root;
    }

    /// <summary>
    /// Copies one node and then its children recursively, recording each pair in the map.
    /// Components are created and attached here but keep their constructor values until Clone
    /// copies the fields.
    /// </summary>
    private static SceneNode CloneNodes(SceneNode src, Dictionary<object, object> map, List<(Component From, Component To)> components)
    {
        var node = new SceneNode(src.Name)
        {
            Tag = src.Tag,
            Layer = src.Layer,
            LocalPosition = src.LocalPosition,
            LocalRotation = src.LocalRotation,
            LocalScale = src.LocalScale,
        };
        if (!src.ActiveSelf) node.SetActive(false);
        map[src] = node;
        var srcComponents = src.Components;
        node.ReserveComponents(srcComponents.Count);
        for (var i = 0; i < srcComponents.Count; i++)
        {
            var c = srcComponents[i];
            // Destroyed components are left out of the map too, so a field that refers to one
            // keeps the original reference.
            if (!c.IsAlive) continue;
            var copy = (Component)New(c.GetType());
            node.AttachComponent(copy);
            map[c] = copy;
            components.Add((c, copy));
        }
        var children = src.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.IsAlive) continue;
            var cc = CloneNodes(child, map, components);
            // The local pose was already copied from the source, so the child is attached without
            // keeping its world pose.
            cc.SetParent(node, false);
        }
        return node;
    }

    private static void CopyFields(object src, object dst, Dictionary<object, object> map)
    {
        Copiers.GetOrAdd(src.GetType(), BuildCopier)(src, dst, map);
        // The enabled flag is a private field of Behaviour, where AuthoredFields stops, so the
        // compiled copier does not cover it. It is set after the fields because the setter can
        // notify the lifecycle.
        if (src is Behaviour sb && dst is Behaviour db) db.enabled = sb.enabled;
    }

    /// <summary>
    /// Sets a kept component's authored fields back to its template's, as a clone would have them,
    /// reusing its own lists, arrays and event lists where it has them.
    /// </summary>
    internal static void CopyInPlace(object src, object dst, Dictionary<object, object> map)
    {
        InPlaceCopiers.GetOrAdd(src.GetType(), BuildInPlaceCopier)(src, dst, map);
        if (src is Behaviour sb && dst is Behaviour db) db.enabled = sb.enabled;
    }

    /// <summary>
    /// Differs from BuildCopier in that lists, one-dimensional arrays and event lists are refilled
    /// through the destination's own object. Other fields that are not plain still get a fresh
    /// value from CloneValue.
    /// </summary>
    private static Action<object, object, Dictionary<object, object>> BuildInPlaceCopier(Type type) =>
        BuildFieldCopier(type, (f, from, to, map) =>
        {
            var t = f.FieldType;
            if (IsPlainValue(t)) return from;
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
                return Expression.Call(CopyListMethod.MakeGenericMethod(t.GetGenericArguments()[0]), from, to, map);
            if (t.IsArray && t.GetArrayRank() == 1)
                return Expression.Call(CopyArrayMethod.MakeGenericMethod(t.GetElementType()!), from, to, map);
            if (t == typeof(EventList)) return Expression.Call(CopyEventsMethod, from, to, map);
            return CloneOf(from, t, map);
        });

    private static List<T>? CopyList<T>(List<T>? src, List<T>? dst, Dictionary<object, object> map)
    {
        if (src == null) return null;
        // A destination that is the template's own list must not be reused: the Clear below would
        // empty the template. A fresh copy separates the two.
        if (dst == null || ReferenceEquals(dst, src)) return (List<T>?)CloneValue(src, typeof(List<T>), map);
        dst.Clear();
        var plain = Plain<T>.Value;
        foreach (var item in src) dst.Add(plain ? item : (T)CloneValue(item, typeof(T), map)!);
        return dst;
    }

    private static T[]? CopyArray<T>(T[]? src, T[]? dst, Dictionary<object, object> map)
    {
        if (src == null) return null;
        // An array cannot be resized, so it is reused only at equal length. If the template has 3
        // elements and the instance now holds 5, the instance gets a new array of 3.
        if (dst == null || ReferenceEquals(dst, src) || dst.Length != src.Length) return (T[]?)CloneValue(src, typeof(T[]), map);
        var plain = Plain<T>.Value;
        for (var i = 0; i < src.Length; i++) dst[i] = plain ? src[i] : (T)CloneValue(src[i], typeof(T), map)!;
        return dst;
    }

    // Whether a type is a plain value, worked out once per type.
    private static class Plain<T>
    {
        public static readonly bool Value = IsPlainValue(typeof(T));
    }

    private static EventList? CopyEvents(EventList? src, EventList? dst, Dictionary<object, object> map)
    {
        if (src == null) return null;
        // As with lists, an event list shared with the template is replaced by a copy rather than
        // written into.
        if (dst == null || ReferenceEquals(dst, src)) return src.CloneWith(map);
        src.CopyInto(dst, map);
        return dst;
    }

    private static object New(Type type) => Constructors.GetOrAdd(type, t =>
    {
        var ctor = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // Reached when a type declares no parameterless constructor. For a class, Activator then
        // throws MissingMethodException, so components and serialisable record classes need such a
        // constructor, which may be private.
        if (ctor == null) return () => Activator.CreateInstance(t, nonPublic: true)!;
        return Expression.Lambda<Func<object>>(Expression.Convert(Expression.New(ctor), typeof(object))).Compile();
    })();

    /// <summary>
    /// One compiled copy of a type's authored fields: plain values are assigned directly, anything
    /// that may hold references goes through <see cref="CloneValue"/>.
    /// </summary>
    private static Action<object, object, Dictionary<object, object>> BuildCopier(Type type) =>
        BuildFieldCopier(type, (f, from, _, map) => IsPlainValue(f.FieldType) ? from : CloneOf(from, f.FieldType, map));

    /// <summary>
    /// CloneValue works on object, so the value is boxed for the call and the result is cast back
    /// to the field's type.
    /// </summary>
    private static Expression CloneOf(Expression value, Type type, ParameterExpression map) =>
        Expression.Convert(Expression.Call(CloneValueMethod, Expression.Convert(value, typeof(object)), Expression.Constant(type), map), type);

    /// <summary>A compiled assignment of each authored field of the type, the value worked out per field from the source's and the destination's.</summary>
    private static Action<object, object, Dictionary<object, object>> BuildFieldCopier(
        Type type, Func<FieldInfo, Expression, Expression, ParameterExpression, Expression> valueOf)
    {
        // Source and destination must both be of exactly the given type or convertible to it. This
        // suits classes only: casting a boxed struct yields a copy, and assignments to it would be
        // lost, which is why CloneValue sets struct fields by reflection.
        var srcObj = Expression.Parameter(typeof(object), "src");
        var dstObj = Expression.Parameter(typeof(object), "dst");
        var map = Expression.Parameter(typeof(Dictionary<object, object>), "map");
        var src = Expression.Variable(type, "s");
        var dst = Expression.Variable(type, "d");
        var body = new List<Expression>
        {
            Expression.Assign(src, Expression.Convert(srcObj, type)),
            Expression.Assign(dst, Expression.Convert(dstObj, type)),
        };
        foreach (var f in AuthoredFields.Of(type))
        {
            var to = Expression.Field(dst, f);
            body.Add(Expression.Assign(to, valueOf(f, Expression.Field(src, f), to, map)));
        }
        return Expression.Lambda<Action<object, object, Dictionary<object, object>>>(
            Expression.Block(new[] { src, dst }, body), srcObj, dstObj, map).Compile();
    }

    /// <summary>Strings, primitives, enums and structs of such: copying them can never need re-pointing.</summary>
    private static bool IsPlainValue(Type t)
    {
        if (t == typeof(string) || t.IsPrimitive || t.IsEnum || t == typeof(decimal)) return true;
        if (Nullable.GetUnderlyingType(t) is { } underlying) return IsPlainValue(underlying);
        if (!t.IsValueType) return false;
        // A struct is plain when its instance fields all are, private ones included. Vector3 holds
        // only floats and is assigned directly; a struct with a SceneNode field is not plain and
        // goes through CloneValue.
        return t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).All(f => f.FieldType != t && IsPlainValue(f.FieldType));
    }

    /// <summary>
    /// Chooses by the runtime type of the value, so a derived record in a base-typed field keeps
    /// its type. Copied lists and records are not entered in the map: two fields that share one
    /// list end up with two separate lists.
    /// </summary>
    public static object? CloneValue(object? value, Type declared, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case SceneNode or Component:
                // Nodes and components are not cloned here. One inside the tree is swapped for its
                // copy, and one outside is not in the map and stays as it is.
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case EventList events:
                return events.CloneWith(map);
            case Array array:
                {
                    var elementType = array.GetType().GetElementType()!;
                    var copy = Array.CreateInstance(elementType, array.Length);
                    for (var i = 0; i < array.Length; i++) copy.SetValue(CloneValue(array.GetValue(i), elementType, map), i);
                    return copy;
                }
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum) return value;
        // Matches List itself and not classes derived from it. Other collections, such as a
        // Dictionary, fall through to the end and are shared with the template.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var (make, elementType) = ListConstructors.GetOrAdd(type, MakeListConstructor);
            var src = (IList)value;
            var copy = make(src.Count);
            for (var i = 0; i < src.Count; i++) copy.Add(CloneValue(src[i], elementType, map));
            return copy;
        }
        if (IsRecord(type))
        {
            var copy = type.IsValueType ? value : New(type);
            if (type.IsValueType)
            {
                // Structs are copied by value already; re-point references they hold.
                var boxed = copy;
                // Only authored fields are re-pointed; the others keep the values that came with
                // the struct.
                foreach (var f in AuthoredFields.Of(type)) f.SetValue(boxed, CloneValue(f.GetValue(value), f.FieldType, map));
                return boxed;
            }
            // Fields that are not authored keep what the record's constructor gave them, unlike in
            // the struct case above.
            CopyFields(value, copy, map);
            return copy;
        }
        return value;
    }

    /// <summary>
    /// Compiles a call to the list's capacity constructor, so the copy is allocated at its final
    /// size, and returns the element type with it to save looking it up on each clone.
    /// </summary>
    private static (Func<int, IList>, Type) MakeListConstructor(Type listType)
    {
        var capacity = Expression.Parameter(typeof(int), "capacity");
        var ctor = listType.GetConstructor(new[] { typeof(int) })!;
        var make = Expression.Lambda<Func<int, IList>>(Expression.Convert(Expression.New(ctor, capacity), typeof(IList)), capacity).Compile();
        return (make, listType.GetGenericArguments()[0]);
    }

    /// <summary>Serialisable records are copied with the clone; other objects (assets, services) are shared.</summary>
    private static bool IsRecord(Type type) =>
        type.IsDefined(typeof(SerializableAttribute), false) && !type.IsPrimitive && !typeof(Asset).IsAssignableFrom(type)
        && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true;
}
