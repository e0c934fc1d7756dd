using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Cleanroom.Platform;

/// <summary>
/// Reads one scene, template or data asset file into objects. Values are set as they are read;
/// references to nodes and components wait until the whole tree exists, then resolve in the
/// order they were read. Every problem is collected with its position; reading goes on past
/// it so that one pass reports them all.
/// </summary>
internal sealed class ContentReader
{
    // Deep enough for any authored tree; shallow enough that a self-referring alias cannot exhaust the stack.
    private const int MaxDepth = 100;

    private static readonly string[] NodeKeys = { "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children" };
    private static readonly string[] InstanceKeys = NodeKeys.Concat(new[] { "template", "overrides" }).ToArray();
    private static readonly string[] CallKeys = { "target", "component", "method", "arg" };

    private static readonly ConditionalWeakTable<Rendering.Texture2D, UI.Sprite> SpritesOfFiles = new();

    private readonly ContentLibrary library;
    private readonly List<ContentProblem> problems = new();
    private readonly HashSet<ContentProblem> seen = new();
    private readonly List<Action> fixups = new();
    private readonly Dictionary<Slot, int> pendingSlots = new();
    private readonly List<string> templateStack = new();
    private readonly Dictionary<IReadOnlyList<SceneNode>, Dictionary<string, (SceneNode, int)>> siblingIndex = new(ReferenceEqualityComparer.Instance);
    private int fixupCount;

    public ContentReader(ContentLibrary library)
    {
        this.library = library;
    }

    public IReadOnlyList<ContentProblem> Problems => problems;

    // ---- problems ------------------------------------------------------------------------

    public void Report(string file, Mark at, string message)
    {
        var p = new ContentProblem(file, Math.Max(1, (int)at.Line), Math.Max(1, (int)at.Column), message);
        if (seen.Add(p)) problems.Add(p);
    }

    public void Report(ReferenceScope scope, YamlNode at, string message) => Report(scope.File, at.Start, message);

    public void Merge(IEnumerable<ContentProblem> more)
    {
        foreach (var p in more)
            if (seen.Add(p)) problems.Add(p);
    }

    // ---- files ---------------------------------------------------------------------------

    /// <summary>The roots of a scene file ("nodes:" and a list of nodes), references resolved.</summary>
    public List<SceneNode> ReadScene(ContentFile file)
    {
        var roots = new List<SceneNode>();
        var scope = ReferenceScope.Scene(file.Path, roots);
        if (file.Root is YamlMappingNode map)
        {
            foreach (var (key, value) in map.Children)
            {
                if (!KeyName(key, scope, out var name)) continue;
                if (name != "nodes")
                {
                    Report(scope, key, $"a scene file has no \"{name}\"{NearMiss.Hint(name, new[] { "nodes" })}; it lists its nodes under \"nodes\"");
                    continue;
                }
                if (IsNull(value)) continue;
                if (value is not YamlSequenceNode seq)
                {
                    Report(scope, value, "\"nodes\" is a list of nodes");
                    continue;
                }
                foreach (var item in seq.Children)
                {
                    var node = ReadNode(item, scope, null, null, 1);
                    if (node != null) roots.Add(node);
                }
            }
        }
        else if (file.Root != null && !IsNull(file.Root))
        {
            Report(scope, file.Root, "a scene file is a mapping with \"nodes\", a list of nodes");
        }
        ResolveAll();
        return roots;
    }

    /// <summary>The detached tree of a template file; the caller resolves it after caching the root.</summary>
    public SceneNode? ReadTemplate(ContentFile file)
    {
        var scope = ReferenceScope.Template(file.Path);
        if (file.Root == null || IsNull(file.Root))
        {
            Report(file.Path, Mark.Empty, "the template file is empty; it describes one node");
            return null;
        }
        templateStack.Add(file.Path);
        var root = ReadNode(file.Root, scope, null, DefaultName(file.Path), 1);
        templateStack.RemoveAt(templateStack.Count - 1);
        scope.Root = root;
        return root;
    }

    /// <summary>A data asset file: "type:" and the asset's fields. <paramref name="created"/> sees the asset before its fields are read, so assets may refer to each other.</summary>
    public Asset? ReadAsset(ContentFile file, Action<Asset> created)
    {
        var scope = ReferenceScope.Asset(file.Path);
        if (file.Root is not YamlMappingNode map)
        {
            Report(file.Path, file.Root?.Start ?? Mark.Empty, "a data asset file is a mapping with \"type\" and the asset's fields");
            return null;
        }
        var typeNode = Get(map, "type");
        if (typeNode == null)
        {
            Report(scope, map, "a data asset needs a \"type\" line naming its class (for example \"type: Question\")");
            return null;
        }
        if (!Scalar(typeNode, scope, "\"type\"", out var typeName)) return null;
        var type = library.Types.Asset(typeName, out var problem);
        if (type == null)
        {
            Report(scope, typeNode, problem!);
            return null;
        }
        Asset asset;
        try
        {
            asset = (Asset)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (Exception ex) when (ex is MissingMethodException or TargetInvocationException or MemberAccessException)
        {
            Report(scope, typeNode, $"asset type {type.Name} cannot be created: {Inner(ex).Message}");
            return null;
        }
        asset.Name = DefaultName(file.Path);
        asset.SourcePath = file.Path;
        created(asset);
        BindFields(asset, map, scope, 1, "type", null);
        return asset;
    }

    /// <summary>Runs the waiting reference look-ups, in the order they were read.</summary>
    public void ResolveAll()
    {
        for (var i = 0; i < fixups.Count; i++) fixups[i]();
        fixups.Clear();
        pendingSlots.Clear();
        siblingIndex.Clear();
    }

    private void Defer(Slot? slot, Action<Func<bool>> resolve)
    {
        var id = ++fixupCount;
        if (slot is { } s) pendingSlots[s] = id;
        // A later value for the same field (an override) replaces this one, even when it came first.
        fixups.Add(() => resolve(() => slot is not { } k || (pendingSlots.TryGetValue(k, out var cur) && cur == id)));
    }

    // ---- nodes ---------------------------------------------------------------------------

    private SceneNode? ReadNode(YamlNode yaml, ReferenceScope scope, SceneNode? parent, string? defaultName, int depth)
    {
        if (depth > MaxDepth)
        {
            Report(scope, yaml, "nodes are nested too deeply");
            return null;
        }
        if (yaml is not YamlMappingNode map)
        {
            Report(scope, yaml, "a node is a mapping with \"name\" (or \"template\"), \"components\" and \"children\"");
            return null;
        }
        var templateNode = Get(map, "template");
        if (templateNode != null) return ReadInstance(map, templateNode, scope, parent, depth);

        string? name = defaultName;
        var nameNode = Get(map, "name");
        if (nameNode != null && Scalar(nameNode, scope, "\"name\"", out var n)) name = n;
        if (nameNode == null && name == null) Report(scope, map, "a node needs a \"name\"");
        var node = new SceneNode(string.IsNullOrEmpty(name) ? "Node" : name);
        if (parent != null) node.SetParent(parent, false);
        ApplyNode(node, map, scope, depth, NodeKeys, overrideComponents: false);
        return node;
    }

    private SceneNode? ReadInstance(YamlMappingNode map, YamlNode templateNode, ReferenceScope scope, SceneNode? parent, int depth)
    {
        if (!Scalar(templateNode, scope, "\"template\"", out var raw)) return null;
        var path = library.Normalize(raw, out var pathProblem);
        if (path == null)
        {
            Report(scope, templateNode, pathProblem!);
            return null;
        }
        if (templateStack.Contains(path))
        {
            var chain = templateStack.SkipWhile(p => p != path).Append(path);
            Report(scope, templateNode, $"template \"{path}\" includes itself ({string.Join(" → ", chain)})");
            return null;
        }
        var file = library.File(path);
        if (file == null)
        {
            Report(scope, templateNode, $"template file \"{path}\" does not exist");
            return null;
        }
        library.NoteTemplate(path);
        if (file.Syntax != null)
        {
            Merge(new[] { file.Syntax });
            return null;
        }
        if (file.Root == null || IsNull(file.Root))
        {
            Report(scope, templateNode, $"template file \"{path}\" is empty");
            return null;
        }

        var templateScope = ReferenceScope.Template(path);
        templateStack.Add(path);
        var root = ReadNode(file.Root, templateScope, parent, DefaultName(path), depth + 1);
        templateStack.RemoveAt(templateStack.Count - 1);
        if (root == null) return null;
        templateScope.Root = root;
        ApplyNode(root, map, scope, depth, InstanceKeys, overrideComponents: true);
        return root;
    }

    /// <summary>Sets what a node mapping says on a node: a new node, a template copy's root, or an overridden node inside one.</summary>
    private void ApplyNode(SceneNode node, YamlMappingNode map, ReferenceScope scope, int depth, string[] allowed, bool overrideComponents)
    {
        foreach (var (key, value) in map.Children)
        {
            if (!KeyName(key, scope, out var name)) continue;
            if (Array.IndexOf(allowed, name) < 0)
            {
                Report(scope, key, $"a node has no \"{name}\"{NearMiss.Hint(name, allowed)}");
                continue;
            }
            switch (name)
            {
                case "name":
                    if (allowed != NodeKeys && Scalar(value, scope, "\"name\"", out var newName)) node.Name = newName;
                    break;
                case "template":
                    break;
                case "tag":
                    if (Scalar(value, scope, "\"tag\"", out var tag)) node.Tag = tag;
                    break;
                case "layer":
                    if (ReadNow<int>(value, scope, new Subject("layer", null), depth, out var layer))
                    {
                        if (layer is < 0 or > 31) Report(scope, value, $"a layer is 0 to 31, not {layer}");
                        else node.Layer = layer;
                    }
                    break;
                case "active":
                    if (ReadNow<bool>(value, scope, new Subject("active", null), depth, out var active)) node.SetActive(active);
                    break;
                case "position":
                    if (ReadNow<Vector3>(value, scope, new Subject("position", null), depth, out var position)) node.LocalPosition = position;
                    break;
                case "rotation":
                    if (ReadNow<Quaternion>(value, scope, new Subject("rotation", null), depth, out var rotation)) node.LocalRotation = rotation;
                    break;
                case "scale":
                    if (value is YamlScalarNode && ReadNow<float>(value, scope, new Subject("scale", null), depth, out var uniform))
                        node.LocalScale = new Vector3(uniform);
                    else if (value is not YamlScalarNode && ReadNow<Vector3>(value, scope, new Subject("scale", null), depth, out var scale))
                        node.LocalScale = scale;
                    break;
                case "components":
                    foreach (var item in Items(value, scope, "\"components\" is a list of components"))
                        ReadComponent(node, item, scope, overrideComponents, depth + 1);
                    break;
                case "children":
                    foreach (var item in Items(value, scope, "\"children\" is a list of nodes"))
                        ReadNode(item, scope, node, null, depth + 1);
                    break;
                case "overrides":
                    ReadOverrides(node, value, scope, depth + 1);
                    break;
            }
        }
    }

    /// <summary>"overrides:" maps paths inside a template copy to what changes there.</summary>
    private void ReadOverrides(SceneNode root, YamlNode value, ReferenceScope scope, int depth)
    {
        if (IsNull(value)) return;
        if (value is not YamlMappingNode map)
        {
            Report(scope, value, "\"overrides\" maps paths inside the template (\"Cap/Seal\") to what changes there");
            return;
        }
        foreach (var (key, change) in map.Children)
        {
            if (!KeyName(key, scope, out var path)) continue;
            var target = Walk(root, TrimRelative(path), path, key, scope, $"the template copy \"{root.Name}\"");
            if (target == null) continue;
            if (change is not YamlMappingNode changeMap)
            {
                if (!IsNull(change)) Report(scope, change, $"the override of \"{path}\" is a mapping of node settings");
                continue;
            }
            ApplyNode(target, changeMap, scope, depth, InstanceKeys.Where(k => k is not "template" and not "overrides").ToArray(), overrideComponents: true);
        }
    }

    private void ReadComponent(SceneNode node, YamlNode yaml, ReferenceScope scope, bool overrideExisting, int depth)
    {
        YamlNode typeNode;
        YamlMappingNode? fields = null;
        if (yaml is YamlScalarNode)
        {
            typeNode = yaml;
        }
        else if (yaml is YamlMappingNode map)
        {
            fields = map;
            var t = Get(map, "type");
            if (t == null)
            {
                Report(scope, map, "a component needs a \"type\"");
                return;
            }
            typeNode = t;
        }
        else
        {
            Report(scope, yaml, "a component is a type name, or a mapping with \"type\" and field values");
            return;
        }
        if (!Scalar(typeNode, scope, "\"type\"", out var typeName)) return;
        var type = library.Types.Component(typeName, out var problem);
        if (type == null)
        {
            Report(scope, typeNode, problem!);
            return;
        }
        Component? component = null;
        if (overrideExisting)
        {
            foreach (var c in node.Components)
                if (c.GetType() == type) { component = c; break; }
        }
        if (component == null)
        {
            try
            {
                component = node.AddComponent(type);
            }
            catch (Exception ex) when (ex is MissingMethodException or TargetInvocationException or MemberAccessException or ArgumentException)
            {
                Report(scope, typeNode, $"component {type.Name} cannot be created: {Inner(ex).Message}");
                return;
            }
        }
        if (fields != null) BindFields(component, fields, scope, depth, "type", null);
    }

    // ---- fields --------------------------------------------------------------------------

    /// <summary>Sets the fields a mapping names. <paramref name="reassign"/> writes a struct back to where it lives after a late change.</summary>
    private void BindFields(object target, YamlMappingNode map, ReferenceScope scope, int depth, string? skipKey, Action? reassign)
    {
        var plan = BindingPlan.Of(target.GetType());
        foreach (var (key, value) in map.Children)
        {
            if (!KeyName(key, scope, out var name) || name == skipKey) continue;
            var field = plan.Field(name);
            if (field == null)
            {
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
                    Report(scope, key, $"field \"{name}\" of {target.GetType().Name} cannot be set from content (it is not public or marked [Authored])");
                }
                else
                {
                    Report(scope, key, $"{target.GetType().Name} has no field \"{name}\"{NearMiss.Hint(name, plan.Names)}");
                }
                continue;
            }
            var slot = new Slot(target, field);
            if (pendingSlots.Count > 0) pendingSlots.Remove(slot);
            ReadValue(value, field.FieldType, scope, v =>
            {
                field.SetValue(target, v);
                reassign?.Invoke();
            }, slot, new Subject(name, target.GetType()), depth + 1);
        }
    }

    /// <summary>Reads a value that is never a reference (numbers, vectors, flags) at once.</summary>
    private bool ReadNow<T>(YamlNode yaml, ReferenceScope scope, Subject subject, int depth, out T value)
    {
        object? result = null;
        var got = false;
        ReadValue(yaml, typeof(T), scope, v => { result = v; got = true; }, null, subject, depth);
        value = got && result is T t ? t : default!;
        return got && result is T;
    }

    private void ReadValue(YamlNode yaml, Type type, ReferenceScope scope, Action<object?> set, Slot? slot, Subject subject, int depth)
    {
        if (depth > MaxDepth)
        {
            Report(scope, yaml, "values are nested too deeply");
            return;
        }
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
        {
            if (IsNull(yaml)) { set(null); return; }
            type = underlying;
        }

        if (type == typeof(string))
        {
            if (yaml is YamlScalarNode s) set(IsNull(s) && s.Value != "" ? null : s.Value ?? "");
            else Wrong(scope, yaml, subject, "text");
            return;
        }
        if (ScalarValue.IsScalarType(type))
        {
            if (yaml is YamlScalarNode s && !IsNull(s) && ScalarValue.TryParse(s.Value ?? "", type, out var v)) set(v);
            else if (type.IsEnum && yaml is YamlScalarNode es && !IsNull(es))
                Report(scope, yaml, $"{subject} has no value \"{es.Value}\" (it is one of {string.Join(", ", Enum.GetNames(type))}){NearMiss.Hint(es.Value ?? "", Enum.GetNames(type))}");
            else Wrong(scope, yaml, subject, ScalarValue.KindOf(type));
            return;
        }
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Quaternion) || (type == typeof(Vector4) && yaml is YamlSequenceNode))
        {
            var count = type == typeof(Vector2) ? 2 : type == typeof(Vector4) ? 4 : 3;
            if (!Numbers(yaml, count, count, out var f))
            {
                Wrong(scope, yaml, subject, type == typeof(Quaternion) ? "Euler angles in degrees [x, y, z]" : $"a list of {count} numbers");
                return;
            }
            set(type == typeof(Vector2) ? new Vector2(f[0], f[1])
                : type == typeof(Vector3) ? new Vector3(f[0], f[1], f[2])
                : type == typeof(Vector4) ? new Vector4(f[0], f[1], f[2], f[3])
                : MathUtil.FromEulerDegrees(f[0], f[1], f[2]));
            return;
        }
        if (ColourValue.IsColour(type))
        {
            if (ColourValue.TryRead(yaml, type, out var colour)) set(colour);
            else Wrong(scope, yaml, subject, "a colour (\"#rrggbb\", \"#rrggbbaa\" or [r, g, b, a])");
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
            ReadEventList(yaml, scope, set, depth, slot?.Field.GetCustomAttribute<EventValueAttribute>()?.Type);
            return;
        }
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            ReadList(yaml, type.GetElementType()!, scope, set, subject, depth, asArray: true);
            return;
        }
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
        Report(scope, yaml, $"{subject} is of type {TypeName(type)}, which content cannot set");
    }

    private void ReadList(YamlNode yaml, Type element, ReferenceScope scope, Action<object?> set, Subject subject, int depth, bool asArray)
    {
        var items = yaml is YamlSequenceNode seq ? seq.Children : IsNull(yaml) ? (IList<YamlNode>)Array.Empty<YamlNode>() : null;
        if (items == null)
        {
            Wrong(scope, yaml, subject, "a list");
            return;
        }
        var entry = subject.Entry();
        if (asArray)
        {
            var array = Array.CreateInstance(element, items.Count);
            for (var i = 0; i < items.Count; i++)
            {
                var index = i;
                ReadValue(items[i], element, scope, v => array.SetValue(v, index), null, entry, depth + 1);
            }
            set(array);
            return;
        }
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element), items.Count)!;
        var empty = element.IsValueType ? Activator.CreateInstance(element) : null;
        for (var i = 0; i < items.Count; i++)
        {
            list.Add(empty);
            var index = i;
            ReadValue(items[i], element, scope, v => list[index] = v, null, entry, depth + 1);
        }
        set(list);
    }

    private void ReadRecord(YamlNode yaml, Type type, ReferenceScope scope, Action<object?> set, Subject subject, int depth)
    {
        if (IsNull(yaml) && !type.IsValueType)
        {
            set(null);
            return;
        }
        if (yaml is not YamlMappingNode map)
        {
            Wrong(scope, yaml, subject, $"a mapping of {type.Name} fields");
            return;
        }
        object record;
        try
        {
            record = Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (Exception ex) when (ex is MissingMethodException or TargetInvocationException or MemberAccessException)
        {
            Report(scope, yaml, $"{type.Name} cannot be created: {Inner(ex).Message}");
            return;
        }
        // A struct is copied where it is stored, so a late reference is written back to it again.
        BindFields(record, map, scope, depth, null, type.IsValueType ? () => set(record) : null);
        set(record);
    }

    // ---- references ----------------------------------------------------------------------

    private void ReadNodeReference(YamlNode yaml, ReferenceScope scope, Action<object?> set, Slot? slot, Subject subject)
    {
        if (!Reference(yaml, scope, subject, "a node path", set, out var text)) return;
        if (IsTemplatePath(text))
        {
            var path = library.Normalize(text, out var problem);
            if (path == null) { Report(scope, yaml, problem!); return; }
            Defer(slot, current =>
            {
                var root = library.LoadTemplate(path, this, scope.File, yaml.Start);
                if (root != null && current()) set(root);
            });
            return;
        }
        if (!CanReferToNodes(scope, yaml, text)) return;
        Defer(slot, current =>
        {
            var node = FindNode(scope, text, yaml);
            if (node != null && current()) set(node);
        });
    }

    private void ReadComponentReference(YamlNode yaml, Type type, ReferenceScope scope, Action<object?> set, Slot? slot, Subject subject)
    {
        if (!Reference(yaml, scope, subject, "a component reference (\"/Path/To/Node:Type\")", set, out var text)) return;
        var (path, wanted) = SplitComponentReference(text, type, scope, yaml, subject);
        if (wanted == null) return;
        if (IsTemplatePath(path))
        {
            var file = library.Normalize(path, out var problem);
            if (file == null) { Report(scope, yaml, problem!); return; }
            Defer(slot, current =>
            {
                var root = library.LoadTemplate(file, this, scope.File, yaml.Start);
                if (root == null) return;
                var c = root.GetComponent(wanted);
                if (c == null) Report(scope, yaml, $"the root of template \"{file}\" has no {wanted.Name}");
                else if (current()) set(c);
            });
            return;
        }
        if (!CanReferToNodes(scope, yaml, path)) return;
        Defer(slot, current =>
        {
            var node = FindNode(scope, path, yaml);
            if (node == null) return;
            var c = node.GetComponent(wanted);
            if (c == null) Report(scope, yaml, $"{Show(scope, node)} has no {wanted.Name}");
            else if (current()) set(c);
        });
    }

    /// <summary>"/Path:Type" or "/Path" (the field's own type); the type must fit the field.</summary>
    private (string Path, Type? Type) SplitComponentReference(string text, Type fieldType, ReferenceScope scope, YamlNode at, Subject subject)
    {
        var colon = text.LastIndexOf(':');
        if (colon < 0) return (text, fieldType);
        var typeName = text[(colon + 1)..].Trim();
        var path = text[..colon].Trim();
        var type = library.Types.Component(typeName, out var problem);
        if (type == null)
        {
            Report(scope, at, problem!);
            return (path, null);
        }
        if (!fieldType.IsAssignableFrom(type))
        {
            Report(scope, at, $"{subject} needs a {fieldType.Name}; {type.Name} is not one");
            return (path, null);
        }
        return (path, type);
    }

    private void ReadAssetReference(YamlNode yaml, Type type, ReferenceScope scope, Action<object?> set, Subject subject)
    {
        if (!Reference(yaml, scope, subject, "an asset path", set, out var text)) return;
        var path = library.Normalize(text, out var problem);
        if (path == null)
        {
            Report(scope, yaml, problem!);
            return;
        }
        var asset = library.LoadAsset(path, this, scope.File, yaml.Start);
        if (asset == null) return;
        // A picture file is the whole-image sprite of its texture, one per texture, so every image that names the file shares it.
        if (type == typeof(UI.Sprite) && asset is Rendering.Texture2D texture)
            asset = SpritesOfFiles.GetValue(texture, t => UI.Sprite.Create(t));
        if (!type.IsInstanceOfType(asset))
        {
            Report(scope, yaml, $"{subject} needs a {type.Name}, and \"{path}\" is a {asset.GetType().Name}");
            return;
        }
        set(asset);
    }

    /// <summary>The text of a reference; a null value sets the field to none.</summary>
    private bool Reference(YamlNode yaml, ReferenceScope scope, Subject subject, string kind, Action<object?> set, out string text)
    {
        text = "";
        if (IsNull(yaml))
        {
            set(null);
            return false;
        }
        if (yaml is not YamlScalarNode s || string.IsNullOrWhiteSpace(s.Value))
        {
            Wrong(scope, yaml, subject, kind);
            return false;
        }
        text = s.Value.Trim();
        return true;
    }

    private bool CanReferToNodes(ReferenceScope scope, YamlNode at, string path)
    {
        if (scope.Kind != ReferenceScopeKind.Asset) return true;
        Report(scope, at, $"a data asset cannot refer to scene nodes (\"{path}\"); it may refer to assets and templates");
        return false;
    }

    /// <summary>A node by path in the scope: "/A/B" from the scene's roots, "A/B" or "." from a template's root.</summary>
    private SceneNode? FindNode(ReferenceScope scope, string path, YamlNode at)
    {
        if (scope.Kind == ReferenceScopeKind.Template)
        {
            if (path.StartsWith('/'))
            {
                Report(scope, at, $"inside a template, node paths start at the template's root (\"Cap/Seal\", \".\" for the root itself), not \"{path}\"");
                return null;
            }
            if (scope.Root == null) return null;
            return Walk(scope.Root, TrimRelative(path), path, at, scope, "the template root");
        }
        if (!path.StartsWith('/'))
        {
            Report(scope, at, $"a node path in a scene starts with \"/\" at the scene's roots (\"/{path}\")");
            return null;
        }
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
        {
            Report(scope, at, "\"/\" names no node; write the path of one (\"/Room/Door\")");
            return null;
        }
        var first = Only(scope.Roots!, parts[0], path, at, scope, "the scene", "root");
        if (first == null) return null;
        return Walk(first, parts.AsSpan(1), path, at, scope, null);
    }

    private SceneNode? Walk(SceneNode start, string relative, string path, YamlNode at, ReferenceScope scope, string startLabel)
    {
        var parts = relative.Split('/', StringSplitOptions.RemoveEmptyEntries);
        return Walk(start, parts, path, at, scope, startLabel);
    }

    private SceneNode? Walk(SceneNode start, ReadOnlySpan<string> parts, string path, YamlNode at, ReferenceScope scope, string? startLabel)
    {
        var node = start;
        foreach (var part in parts)
        {
            var label = node == start && startLabel != null ? startLabel : Show(scope, node);
            var next = Only(node.Children, part, path, at, scope, label, "child");
            if (next == null) return null;
            node = next;
        }
        return node;
    }

    /// <summary>The one node of that name among siblings; none or two are problems.</summary>
    private SceneNode? Only(IReadOnlyList<SceneNode> siblings, string name, string path, YamlNode at, ReferenceScope scope, string owner, string what)
    {
        SceneNode? found = null;
        var count = 0;
        if (siblings.Count > 8)
        {
            // References resolve once the tree is complete, so a name index per sibling list stays true.
            if (!siblingIndex.TryGetValue(siblings, out var index))
            {
                index = new Dictionary<string, (SceneNode, int)>(siblings.Count, StringComparer.Ordinal);
                foreach (var s in siblings)
                    index[s.Name] = index.TryGetValue(s.Name, out var e) ? (e.Item1, e.Item2 + 1) : (s, 1);
                siblingIndex[siblings] = index;
            }
            if (index.TryGetValue(name, out var hit)) (found, count) = hit;
        }
        else
        {
            foreach (var s in siblings)
            {
                if (s.Name != name) continue;
                found ??= s;
                count++;
            }
        }
        if (count == 1) return found;
        if (count == 0)
            Report(scope, at, $"no node \"{path}\": {owner} has no {what} \"{name}\"{NearMiss.Hint(name, siblings.Select(s => s.Name))}");
        else
            Report(scope, at, $"node path \"{path}\" is ambiguous: {owner} has {count} {(what == "root" ? "roots" : "children")} named \"{name}\"");
        return null;
    }

    /// <summary>A node as the author wrote its path: from the scene's roots, or from the template root.</summary>
    private static string Show(ReferenceScope scope, SceneNode node)
    {
        if (scope.Kind != ReferenceScopeKind.Template || scope.Root == null) return node.Path;
        if (node == scope.Root) return "the template root";
        var parts = new List<string>();
        for (var n = node; n != null && n != scope.Root; n = n.Parent) parts.Add(n.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    private static string TrimRelative(string path)
    {
        var p = path.Trim();
        if (p == "." || p == "./") return "";
        return p.StartsWith("./", StringComparison.Ordinal) ? p[2..] : p;
    }

    private static bool IsTemplatePath(string text) =>
        text.EndsWith(".yaml", StringComparison.Ordinal) || text.EndsWith(".yml", StringComparison.Ordinal);

    // ---- bound calls ---------------------------------------------------------------------

    private void ReadEventList(YamlNode yaml, ReferenceScope scope, Action<object?> set, int depth, Type? carried)
    {
        var list = new EventList();
        set(list);
        if (IsNull(yaml)) return;
        if (yaml is not YamlSequenceNode seq)
        {
            Report(scope, yaml, "an event list is a list of bound calls ({ target: /Path, component: Type, method: Name, arg: value })");
            return;
        }
        var calls = new List<Func<BoundCall?>>();
        foreach (var item in seq.Children)
        {
            var call = ReadCall(item, scope, depth + 1, carried);
            if (call != null) calls.Add(call);
        }
        if (calls.Count == 0) return;
        Defer(null, _ =>
        {
            foreach (var c in calls)
            {
                var bound = c();
                if (bound != null) list.Add(bound);
            }
        });
    }

    /// <summary>Checks a bound call against its target type now; returns the look-up of its target and argument for later.</summary>
    private Func<BoundCall?>? ReadCall(YamlNode yaml, ReferenceScope scope, int depth, Type? carried)
    {
        if (yaml is not YamlMappingNode map)
        {
            Report(scope, yaml, "a bound call is a mapping { target: /Path, component: Type, method: Name, arg: value }");
            return null;
        }
        YamlNode? targetNode = null, componentNode = null, methodNode = null, argNode = null;
        foreach (var (key, value) in map.Children)
        {
            if (!KeyName(key, scope, out var name)) continue;
            switch (name)
            {
                case "target": targetNode = value; break;
                case "component": componentNode = value; break;
                case "method": methodNode = value; break;
                case "arg": argNode = value; break;
                default: Report(scope, key, $"a bound call has no \"{name}\"{NearMiss.Hint(name, CallKeys)}"); break;
            }
        }
        if (targetNode == null) { Report(scope, map, "a bound call needs a \"target\" (a node path)"); return null; }
        if (methodNode == null) { Report(scope, map, "a bound call needs a \"method\""); return null; }
        if (!Scalar(targetNode, scope, "\"target\"", out var targetPath) || !Scalar(methodNode, scope, "\"method\"", out var method)) return null;
        Type targetType = typeof(SceneNode);
        if (componentNode != null)
        {
            if (!Scalar(componentNode, scope, "\"component\"", out var componentName)) return null;
            var t = library.Types.Component(componentName, out var problem);
            if (t == null) { Report(scope, componentNode, problem!); return null; }
            targetType = t;
        }
        var ok = CanReferToNodes(scope, targetNode, targetPath);

        var candidates = CallableMethods.Named(targetType, method);
        if (candidates.Count == 0)
        {
            Report(scope, methodNode, $"{targetType.Name} has no method \"{method}\"{NearMiss.Hint(method, CallableMethods.Names(targetType))}");
            return null;
        }
        Func<object?>? argument = null;
        if (argNode == null)
        {
            var takesCarried = carried != null && candidates.Any(c => c.Parameter != null && c.Parameter.IsAssignableFrom(carried));
            if (!takesCarried && !candidates.Any(c => c.Parameter == null))
            {
                Report(scope, methodNode, $"{targetType.Name}.{method} needs an argument ({Parameters(candidates)})");
                return null;
            }
        }
        else
        {
            argument = ReadArgument(argNode, candidates, scope, targetType, method);
            if (argument == null) return null;
        }
        if (!ok) return null;

        return () =>
        {
            var node = FindNode(scope, targetPath, targetNode);
            if (node == null) return null;
            object target = node;
            if (targetType != typeof(SceneNode))
            {
                var c = node.GetComponent(targetType);
                if (c == null)
                {
                    Report(scope, componentNode!, $"{Show(scope, node)} has no {targetType.Name}");
                    return null;
                }
                target = c;
            }
            if (argument == null) return new BoundCall(target, method);
            var arg = argument();
            return arg is Missing ? null : new BoundCall(target, method, arg, hasArgument: true);
        };
    }

    /// <summary>Picks the overload the argument fits (numbers first, text last) and returns how to get its value.</summary>
    private Func<object?>? ReadArgument(YamlNode argNode, IReadOnlyList<CallableMethods.Candidate> candidates, ReferenceScope scope, Type targetType, string method)
    {
        var oneParameter = candidates.Where(c => c.Parameter != null).OrderBy(c => CallableMethods.Rank(c.Parameter!)).ToList();
        if (oneParameter.Count == 0)
        {
            Report(scope, argNode, $"{targetType.Name}.{method} takes no argument");
            return null;
        }
        var text = argNode is YamlScalarNode s && !IsNull(s) ? s.Value ?? "" : null;
        foreach (var c in oneParameter)
        {
            var p = c.Parameter!;
            if (text == null) break;
            if (p == typeof(string)) { var v = text; return () => v; }
            if (ScalarValue.IsScalarType(p))
            {
                if (ScalarValue.TryParse(text, p, out var v)) return () => v;
                continue;
            }
            if (p == typeof(SceneNode) && LooksLikeNodePath(text, scope))
            {
                if (IsTemplatePath(text))
                {
                    var file = library.Normalize(text, out var problem);
                    if (file == null) { Report(scope, argNode, problem!); return null; }
                    return () => library.LoadTemplate(file, this, scope.File, argNode.Start) ?? (object)Missing.Value;
                }
                if (!CanReferToNodes(scope, argNode, text)) return null;
                return () => FindNode(scope, text, argNode) ?? (object)Missing.Value;
            }
            if (typeof(Component).IsAssignableFrom(p) && LooksLikeNodePath(text, scope))
            {
                var (path, wanted) = SplitComponentReference(text, p, scope, argNode, new Subject("arg", targetType));
                if (wanted == null) return null;
                if (!CanReferToNodes(scope, argNode, path)) return null;
                return () =>
                {
                    var node = FindNode(scope, path, argNode);
                    if (node == null) return Missing.Value;
                    var comp = node.GetComponent(wanted);
                    if (comp != null) return comp;
                    Report(scope, argNode, $"{Show(scope, node)} has no {wanted.Name}");
                    return Missing.Value;
                };
            }
            if (typeof(Asset).IsAssignableFrom(p) && System.IO.Path.HasExtension(text) && !text.StartsWith('/'))
            {
                var path = library.Normalize(text, out var problem);
                if (path == null) { Report(scope, argNode, problem!); return null; }
                var asset = library.LoadAsset(path, this, scope.File, argNode.Start);
                if (asset == null) return null;
                if (!p.IsInstanceOfType(asset)) continue;
                return () => asset;
            }
        }
        Report(scope, argNode, $"the argument {Show(argNode)} does not fit {targetType.Name}.{method} ({Parameters(candidates)})");
        return null;
    }

    private static bool LooksLikeNodePath(string text, ReferenceScope scope) =>
        text.StartsWith('/') || IsTemplatePath(text) || (scope.Kind == ReferenceScopeKind.Template && !text.Contains(' '));

    private static string Parameters(IEnumerable<CallableMethods.Candidate> candidates) =>
        string.Join(" or ", candidates.Select(c => c.Parameter == null ? "no argument" : TypeName(c.Parameter)).Distinct());

    // ---- small readers -------------------------------------------------------------------

    private bool KeyName(YamlNode key, ReferenceScope scope, out string name)
    {
        if (key is YamlScalarNode s && !string.IsNullOrEmpty(s.Value))
        {
            name = s.Value;
            return true;
        }
        Report(scope, key, "a key is a plain name");
        name = "";
        return false;
    }

    private bool Scalar(YamlNode yaml, ReferenceScope scope, string what, out string value)
    {
        if (yaml is YamlScalarNode s && !IsNull(s))
        {
            value = s.Value ?? "";
            return true;
        }
        Report(scope, yaml, $"{what} needs a plain value, not {Show(yaml)}");
        value = "";
        return false;
    }

    private IList<YamlNode> Items(YamlNode yaml, ReferenceScope scope, string problem)
    {
        if (yaml is YamlSequenceNode seq) return seq.Children;
        if (!IsNull(yaml)) Report(scope, yaml, problem);
        return Array.Empty<YamlNode>();
    }

    private static YamlNode? Get(YamlMappingNode map, string key)
    {
        foreach (var (k, v) in map.Children)
            if (k is YamlScalarNode s && s.Value == key) return v;
        return null;
    }

    private static bool Numbers(YamlNode yaml, int min, int max, out float[] values)
    {
        values = Array.Empty<float>();
        if (yaml is not YamlSequenceNode seq || seq.Children.Count < min || seq.Children.Count > max) return false;
        values = new float[seq.Children.Count];
        for (var i = 0; i < values.Length; i++)
        {
            if (seq.Children[i] is not YamlScalarNode s || !ScalarValue.TryParse(s.Value ?? "", typeof(float), out var f)) return false;
            values[i] = (float)f!;
        }
        return true;
    }

    /// <summary>"~", "null" or nothing at all, unquoted.</summary>
    internal static bool IsNull(YamlNode yaml) =>
        yaml is YamlScalarNode { Style: ScalarStyle.Plain or ScalarStyle.Any, Value: null or "" or "~" or "null" or "Null" or "NULL" };

    private void Wrong(ReferenceScope scope, YamlNode yaml, Subject subject, string kind) =>
        Report(scope, yaml, $"{subject} needs {kind}, not {Show(yaml)}");

    private static string Show(YamlNode yaml) => yaml switch
    {
        YamlScalarNode s when IsNull(s) => "nothing",
        YamlScalarNode s => "\"" + (s.Value!.Length > 40 ? s.Value[..40] + "…" : s.Value) + "\"",
        YamlSequenceNode => "a list",
        YamlMappingNode => "a mapping",
        _ => "an alias",
    };

    private static string DefaultName(string path) => System.IO.Path.GetFileNameWithoutExtension(path);

    private static Exception Inner(Exception ex) => ex is TargetInvocationException { InnerException: { } inner } ? inner : ex;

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
        private readonly FieldInfo field;

        public Slot(object owner, FieldInfo field)
        {
            this.owner = owner;
            this.field = field;
        }

        public FieldInfo Field => this.field;

        public bool Equals(Slot other) => ReferenceEquals(owner, other.owner) && field == other.field;

        public override bool Equals(object? obj) => obj is Slot other && Equals(other);

        public override int GetHashCode() => HashCode.Combine(RuntimeHelpers.GetHashCode(owner), field);
    }
}
