/*
 * Builds node trees and data assets from parsed YAML files, collecting problems along the way.
 * ReadScene and ReadTemplate go through ReadNode, which makes a node or, for a template, hands
 * over to ReadInstance; both let ApplyNode set the values, and it calls back for components,
 * children and overrides. Look-ups that need the finished tree are queued by Defer and run by
 * ResolveAll. ReadScene calls ResolveAll itself, while ReadTemplate and ReadAsset leave that to
 * their caller. The queue, the problem list and the stack of open templates are shared by all of
 * these on one reader.
 */
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using YamlDotNet.Core;

namespace Cleanroom.Platform;

/// <summary>
/// Reads one scene, template or data asset file into objects. Values are set as they are read;
/// references to nodes and components wait until the whole tree exists, then resolve in the
/// order they were read. Every problem is collected with its position; reading goes on past
/// it so that one pass reports them all.
/// </summary>
internal sealed partial class ContentReader
{
    // Deep enough for any authored tree; shallow enough that a self-referring alias cannot exhaust the stack.
    private const int MaxDepth = 100;

    /// <summary>
    /// ApplyNode compares its allowed list with this array by reference to tell a new node from a
    /// template copy, so new nodes must be given this very array and not an equal copy.
    /// </summary>
    private static readonly string[] NodeKeys = { "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children" };
    private static readonly string[] InstanceKeys = NodeKeys.Concat(new[] { "template", "overrides" }).ToArray();
    /// <summary>
    /// Used for near-miss hints; the keys ReadCall accepts are the cases of its own switch, so the
    /// two must agree.
    /// </summary>
    private static readonly string[] CallKeys = { "target", "component", "method", "arg" };

    /// <summary>
    /// Shared by all readers. The texture is held weakly, so an entry does not keep it alive and
    /// goes when the texture does.
    /// </summary>
    private static readonly ConditionalWeakTable<Rendering.Texture2D, UI.Sprite> SpritesOfFiles = new();

    private readonly ContentLibrary library;
    private readonly List<ContentProblem> problems = new();
    /// <summary>
    /// Filters out a problem met twice, while problems keeps the order of first finding.
    /// </summary>
    private readonly HashSet<ContentProblem> seen = new();
    private readonly List<Fixup> fixups = new();
    // The latest value of each field set again by an override: earlier look-ups for it are dropped.
    private readonly Dictionary<Slot, int> pendingSlots = new();
    /// <summary>
    /// Paths of the templates now being read, outermost first; ReadInstance looks here for a
    /// template that includes itself.
    /// </summary>
    private readonly List<string> templateStack = new();
    /// <summary>
    /// Keyed by the list object itself; holds, for a name, the first node and how many share it.
    /// ResolveAll clears it, as the lists may change afterwards.
    /// </summary>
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
        // Line and column are raised to at least 1, so a mark at 0 still gives a usable position.
        var p = new ContentProblem(file, Math.Max(1, (int)at.Line), Math.Max(1, (int)at.Column), message);
        if (seen.Add(p)) problems.Add(p);
    }

    public void Report(ReferenceScope scope, YamlValue at, string message) => Report(scope.File, at.Start, message);

    public void Merge(IEnumerable<ContentProblem> more)
    {
        foreach (var p in more)
            if (seen.Add(p)) problems.Add(p);
    }

    // ---- files ---------------------------------------------------------------------------

    /// <summary>The roots of a scene file ("nodes:" and a list of nodes), references resolved.</summary>
    public List<SceneNode> ReadScene(ContentFile file)
    {
        // The scope gets this list while it is empty; the look-ups run after it is filled and so
        // see all the roots.
        var roots = new List<SceneNode>();
        var scope = ReferenceScope.Scene(file.Path, roots);
        if (file.Root is { IsMapping: true } map)
        {
            foreach (var (key, value) in map.Entries)
            {
                if (!KeyName(key, scope, out var name)) continue;
                if (name != "nodes")
                {
                    Report(scope, key, $"a scene file has no \"{name}\"{NearMiss.Hint(name, new[] { "nodes" })}; it lists its nodes under \"nodes\"");
                    continue;
                }
                if (IsNull(value)) continue;
                if (!value.IsSequence)
                {
                    Report(scope, value, "\"nodes\" is a list of nodes");
                    continue;
                }
                foreach (var item in value.Children)
                {
                    // A node that could not be read has been reported and is left out; its
                    // siblings are still read.
                    var node = ReadNode(item, scope, null, null, 1);
                    if (node != null) roots.Add(node);
                }
            }
        }
        else if (file.Root is not { } root || IsNull(root))
        {
            Report(file.Path, Mark.Empty, "the scene file is empty; it lists its nodes under \"nodes\"");
        }
        else
        {
            Report(scope, root, "a scene file is a mapping with \"nodes\", a list of nodes");
        }
        // Runs even when problems were found, so that faulty references show up in the same pass.
        ResolveAll();
        return roots;
    }

    /// <summary>The detached tree of a template file; the caller resolves it after caching the root.</summary>
    public SceneNode? ReadTemplate(ContentFile file)
    {
        var scope = ReferenceScope.Template(file.Path);
        if (file.Root is not { } yaml || IsNull(yaml))
        {
            Report(file.Path, Mark.Empty, "the template file is empty; it describes one node");
            return null;
        }
        templateStack.Add(file.Path);
        // A root without a "name" is called after its file: "Props/Cap.yaml" gives "Cap".
        var root = ReadNode(yaml, scope, null, DefaultName(file.Path), 1);
        templateStack.RemoveAt(templateStack.Count - 1);
        // Look-ups queued while reading hold this scope and need its Root, so it must be set
        // before ResolveAll runs.
        scope.Root = root;
        return root;
    }

    /// <summary>A data asset file: "type:" and the asset's fields. <paramref name="created"/> sees the asset before its fields are read, so assets may refer to each other.</summary>
    public Asset? ReadAsset(ContentFile file, Action<Asset> created)
    {
        var scope = ReferenceScope.Asset(file.Path);
        if (file.Root is not { IsMapping: true } map)
        {
            Report(file.Path, file.Root?.Start ?? Mark.Empty, "a data asset file is a mapping with \"type\" and the asset's fields");
            return null;
        }
        if (!map.TryGet("type", out var typeNode))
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
        // Asset references load at once, so two assets that name each other lead back to the first
        // while it is half read. Handing it over before BindFields lets the caller answer with it
        // instead of reading it again.
        created(asset);
        BindFields(asset, map, scope, 1, "type", null, rebinding: false);
        return asset;
    }

    /// <summary>Runs the waiting reference look-ups, in the order they were read.</summary>
    public void ResolveAll()
    {
        // An index loop, since a look-up may load a template and queue more look-ups on this
        // reader; they are appended and run in this same pass, where a foreach would throw.
        for (var i = 0; i < fixups.Count; i++)
        {
            var f = fixups[i];
            // The look-up may set its value if it has no slot, if its slot is not tracked, or if
            // its id is the slot's latest. With ids 4 and 9 for one tracked slot, 4 gets false and
            // 9 gets true. One that is told false still runs, and so still reports its problems.
            f.Resolve(f.Slot is not { } k || !pendingSlots.TryGetValue(k, out var latest) || latest == f.Id);
        }
        fixups.Clear();
        pendingSlots.Clear();
        siblingIndex.Clear();
    }

    /// <summary>A look-up for when the tree is complete; it is told whether its value is still the field's latest.</summary>
    private void Defer(Slot? slot, Action<bool> resolve)
    {
        var id = ++fixupCount;
        // A slot that is not in pendingSlots is not added here; its look-ups count as current
        // unless it is tracked by the time ResolveAll runs.
        if (slot is { } s && pendingSlots.ContainsKey(s)) pendingSlots[s] = id;
        // A later value for the same field (an override) replaces this one, even when it came first.
        fixups.Add(new Fixup(slot, id, resolve));
    }

    private readonly record struct Fixup(Slot? Slot, int Id, Action<bool> Resolve);

    // ---- nodes ---------------------------------------------------------------------------

    private SceneNode? ReadNode(YamlValue yaml, ReferenceScope scope, SceneNode? parent, string? defaultName, int depth)
    {
        // Depth counts through children and nested templates alike, so the limit bounds both
        // together.
        if (depth > MaxDepth)
        {
            Report(scope, yaml, "nodes are nested too deeply");
            return null;
        }
        if (!yaml.IsMapping)
        {
            Report(scope, yaml, "a node is a mapping with \"name\" (or \"template\"), \"components\" and \"children\"");
            return null;
        }
        var map = yaml;
        // A node with "template" is built from that file, and its other keys are applied on top by
        // ReadInstance.
        if (map.TryGet("template", out var templateNode)) return ReadInstance(map, templateNode, scope, parent, depth);

        string? name = defaultName;
        var hasName = map.TryGet("name", out var nameNode);
        if (hasName && Scalar(nameNode, scope, "\"name\"", out var n)) name = n;
        // Reported when no name was written and there is no default; a name of the wrong kind was
        // already reported by Scalar. A node left without a name becomes "Node", so its components
        // and children are still read.
        if (!hasName && name == null) Report(scope, map, "a node needs a \"name\"");
        var node = new SceneNode(string.IsNullOrEmpty(name) ? "Node" : name);
        // Attached before its contents are read, so components and children are added to a node
        // already in its place.
        if (parent != null) node.SetParent(parent, false);
        ApplyNode(node, map, scope, depth, NodeKeys, overrideComponents: false);
        return node;
    }

    private SceneNode? ReadInstance(YamlValue map, YamlValue templateNode, ReferenceScope scope, SceneNode? parent, int depth)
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
            // With A, B and C being read and B asked for again, the chain shows B → C → B; the
            // part before B is left out.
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
        // Merged as it stands, so the problem keeps its own file and position instead of those of
        // the node that uses the template.
        if (file.Syntax != null)
        {
            Merge(new[] { file.Syntax });
            return null;
        }
        if (file.Root is not { } yaml || IsNull(yaml))
        {
            Report(scope, templateNode, $"template file \"{path}\" is empty");
            return null;
        }

        // The template's YAML is read anew for each copy, so copies do not share nodes. Its own
        // scope makes the paths inside it start at its root, and its problems name its file.
        var templateScope = ReferenceScope.Template(path);
        templateStack.Add(path);
        var root = ReadNode(yaml, templateScope, parent, DefaultName(path), depth + 1);
        templateStack.RemoveAt(templateStack.Count - 1);
        if (root == null) return null;
        templateScope.Root = root;
        // The instance's settings are applied after the template's, so they win. They use the
        // outer scope: a node path written in a scene is sought from the scene's roots, even when
        // it is set inside the copy.
        ApplyNode(root, map, scope, depth, InstanceKeys, overrideComponents: true);
        return root;
    }

    /// <summary>Sets what a node mapping says on a node: a new node, a template copy's root, or an overridden node inside one.</summary>
    private void ApplyNode(SceneNode node, YamlValue map, ReferenceScope scope, int depth, string[] allowed, bool overrideComponents)
    {
        foreach (var (key, value) in map.Entries)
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
                    // A new node got its name in ReadNode; template copies and overridden nodes
                    // are renamed here.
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
                        // Both ends count: 0 and 31 are accepted, while 32 is reported and the
                        // layer stays as it was.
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
                    // One number scales all axes: 2 gives (2, 2, 2). The second test keeps a
                    // scalar that failed from being read, and reported, again as a vector.
                    if (value.IsScalar && ReadNow<float>(value, scope, new Subject("scale", null), depth, out var uniform))
                        node.LocalScale = new Vector3(uniform);
                    else if (!value.IsScalar && ReadNow<Vector3>(value, scope, new Subject("scale", null), depth, out var scale))
                        node.LocalScale = scale;
                    break;
                case "components":
                    foreach (var item in Items(value, scope, "\"components\" is a list of components"))
                        ReadComponent(node, item, scope, overrideComponents, depth + 1);
                    break;
                case "children":
                    // ReadNode attaches the child to this node itself, so its result is not
                    // needed. On a template copy these join the children the template gave it.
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
    private void ReadOverrides(SceneNode root, YamlValue value, ReferenceScope scope, int depth)
    {
        if (IsNull(value)) return;
        if (!value.IsMapping)
        {
            Report(scope, value, "\"overrides\" maps paths inside the template (\"Cap/Seal\") to what changes there");
            return;
        }
        foreach (var (key, change) in value.Entries)
        {
            if (!KeyName(key, scope, out var path)) continue;
            // Walked at once rather than deferred, since the template's nodes are already built.
            // The path "." names the copy's root.
            var target = Walk(root, TrimRelative(path), path, key, scope, $"the template copy \"{root.Name}\"");
            if (target == null) continue;
            if (!change.IsMapping)
            {
                if (!IsNull(change)) Report(scope, change, $"the override of \"{path}\" is a mapping of node settings");
                continue;
            }
            // Neither another template nor nested overrides may be given here. The filtered array
            // is not NodeKeys itself, so a "name" renames the node.
            ApplyNode(target, change, scope, depth, InstanceKeys.Where(k => k is not "template" and not "overrides").ToArray(), overrideComponents: true);
        }
    }

    private void ReadComponent(SceneNode node, YamlValue yaml, ReferenceScope scope, bool overrideExisting, int depth)
    {
        YamlValue typeNode;
        YamlValue? fields = null;
        if (yaml.IsScalar)
        {
            typeNode = yaml;
        }
        else if (yaml.IsMapping)
        {
            fields = yaml;
            if (!yaml.TryGet("type", out var t))
            {
                Report(scope, yaml, "a component needs a \"type\"");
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
            // The first component of exactly this type is changed; a derived type does not match.
            // If there is none, a new one is added, so an override can also bring in components.
            foreach (var c in node.Components)
                if (c.GetType() == type) { component = c; break; }
        }
        var existing = component != null;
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
        // Fields are bound with rebinding true on a component that was already there, and false on
        // one just added. A bare type name has no fields, so nothing is bound.
        if (fields is { } f) BindFields(component, f, scope, depth, "type", null, rebinding: existing);
    }

    private static string DefaultName(string path) => System.IO.Path.GetFileNameWithoutExtension(path);

    /// <summary>
    /// Reflection wraps an exception thrown by a constructor; the inner one holds the message worth
    /// showing.
    /// </summary>
    private static Exception Inner(Exception ex) => ex is TargetInvocationException { InnerException: { } inner } ? inner : ex;
}
