using System.Collections;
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
    public static SceneNode Instantiate(Engine engine, SceneNode template, SceneNode? parent, Vector3? position, Quaternion? rotation) =>
        Instantiate(engine, template, parent, position, rotation, out _);

    public static SceneNode Instantiate(Engine engine, SceneNode template, SceneNode? parent, Vector3? position, Quaternion? rotation,
        out Dictionary<object, object> map)
    {
        map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var root = CloneNodes(template, map);
        foreach (var (from, to) in map.ToArray())
        {
            if (from is Component src) CopyFields(src, (Component)to, map);
        }

        if (parent != null) root.SetParentDetachedTo(parent);
        if (position.HasValue || rotation.HasValue)
        {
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
            root.RefreshAfterAttach(parent.Scene);
        }
        else
        {
            engine.ActiveScene.Add(root);
        }
        return root;
    }

    private static SceneNode CloneNodes(SceneNode src, Dictionary<object, object> map)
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
        foreach (var c in src.Components)
        {
            if (!c.IsAlive) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            node.AttachComponent(copy);
            map[c] = copy;
        }
        foreach (var child in src.Children)
        {
            if (!child.IsAlive) continue;
            var cc = CloneNodes(child, map);
            cc.SetParent(node, false);
        }
        return node;
    }

    private static void CopyFields(object src, object dst, Dictionary<object, object> map)
    {
        foreach (var f in AuthoredFields.Of(src.GetType()))
            f.SetValue(dst, CloneValue(f.GetValue(src), f.FieldType, map));
        if (src is Behaviour sb && dst is Behaviour db) db.enabled = sb.enabled;
    }

    public static object? CloneValue(object? value, Type declared, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case SceneNode or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case EventList events:
                return events.CloneWith(v => v != null && map.TryGetValue(v, out var m) ? m : v);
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
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elementType = type.GetGenericArguments()[0];
            var src = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, src.Count)!;
            foreach (var item in src) copy.Add(CloneValue(item, elementType, map));
            return copy;
        }
        if (IsRecord(type))
        {
            var copy = type.IsValueType ? value : Activator.CreateInstance(type, nonPublic: true)!;
            if (type.IsValueType)
            {
                // Structs are copied by value already; re-point references they hold.
                var boxed = copy;
                foreach (var f in AuthoredFields.Of(type)) f.SetValue(boxed, CloneValue(f.GetValue(value), f.FieldType, map));
                return boxed;
            }
            CopyFields(value, copy, map);
            return copy;
        }
        return value;
    }

    /// <summary>Serialisable records are copied with the clone; other objects (assets, services) are shared.</summary>
    private static bool IsRecord(Type type) =>
        type.IsDefined(typeof(SerializableAttribute), false) && !type.IsPrimitive && !typeof(Asset).IsAssignableFrom(type)
        && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true;
}
