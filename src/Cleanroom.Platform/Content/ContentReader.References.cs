/*
 * Turns the references in a content file into nodes, components, assets and bound calls. Path
 * forms, type names and overloads are checked while reading, and assets load at once; look-ups of
 * nodes and templates go through Defer and wait for ResolveAll. Those look-ups call FindNode,
 * which follows a path name by name with Walk and Only, from the scene's roots or the template's
 * root, depending on the scope. A problem is reported at the position of its YAML value, and the
 * value is then not set, so reading carries on.
 */
using System.Reflection;

namespace Cleanroom.Platform;

/// <summary>Resolving references: node paths, components, assets and templates, and bound calls, once the tree is complete.</summary>
internal sealed partial class ContentReader
{
    // ---- references ----------------------------------------------------------------------

    private void ReadNodeReference(YamlValue yaml, ReferenceScope scope, Action<object?> set, Slot? slot, Subject subject)
    {
        if (!Reference(yaml, scope, subject, "a node path", set, out var text)) return;
        if (IsTemplatePath(text))
        {
            // A path that cannot be normalized is reported while reading; loading the template
            // waits for ResolveAll.
            var path = library.Normalize(text, out var problem);
            if (path == null) { Report(scope, yaml, problem!); return; }
            Defer(slot, current =>
            {
                // The template loads even when an override has replaced this value, so its
                // problems still come to light; current decides just whether the field is set.
                var root = library.LoadTemplate(path, this, scope.File, yaml.Start);
                if (root != null && current) set(root);
            });
            return;
        }
        if (!CanReferToNodes(scope, yaml, text)) return;
        Defer(slot, current =>
        {
            var node = FindNode(scope, text, yaml);
            if (node != null && current) set(node);
        });
    }

    /// <summary>
    /// Works like ReadNodeReference, with the type split off first: the node or template root is
    /// found, then asked for a component of the wanted type.
    /// </summary>
    private void ReadComponentReference(YamlValue yaml, Type type, ReferenceScope scope, Action<object?> set, Slot? slot, Subject subject)
    {
        if (!Reference(yaml, scope, subject, "a component reference (\"/Path/To/Node:Type\")", set, out var text)) return;
        var (path, wanted) = SplitComponentReference(text, type, scope, yaml, subject);
        if (wanted == null) return;
        // Tested on the path without its type, so "Props/Cap.yaml:Seal" refers to the template
        // "Props/Cap.yaml".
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
                else if (current) set(c);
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
            else if (current) set(c);
        });
    }

    /// <summary>"/Path:Type" or "/Path" (the field's own type); the type must fit the field.</summary>
    private (string Path, Type? Type) SplitComponentReference(string text, Type fieldType, ReferenceScope scope, YamlValue at, Subject subject)
    {
        // The last colon splits: "/Room/Door:Hinge" gives the path "/Room/Door" and the type name
        // "Hinge". Without a colon the whole text is the path and the field's own type is wanted.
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
        // A type derived from the field's type is accepted and becomes the wanted one, which
        // narrows the search to it.
        if (!fieldType.IsAssignableFrom(type))
        {
            Report(scope, at, $"{subject} needs a {fieldType.Name}; {type.Name} is not one");
            return (path, null);
        }
        return (path, type);
    }

    /// <summary>
    /// Loads the asset while reading, since an asset does not depend on the node tree. That is why
    /// no slot is needed: a later value for the field is simply set after this one.
    /// </summary>
    private void ReadAssetReference(YamlValue yaml, Type type, ReferenceScope scope, Action<object?> set, Subject subject)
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
        // Checked after the step from texture to sprite, so a picture file passes for a Sprite
        // field.
        if (!type.IsInstanceOfType(asset))
        {
            Report(scope, yaml, $"{subject} needs a {type.Name}, and \"{path}\" is a {asset.GetType().Name}");
            return;
        }
        set(asset);
    }

    /// <summary>The text of a reference; a null value sets the field to none.</summary>
    private bool Reference(YamlValue yaml, ReferenceScope scope, Subject subject, string kind, Action<object?> set, out string text)
    {
        // A null sets the field and returns false; a list, a mapping or blank text is reported and
        // returns false. A quoted empty string is not null to IsNull, so it is reported as blank.
        text = "";
        if (IsNull(yaml))
        {
            set(null);
            return false;
        }
        if (!yaml.IsScalar || string.IsNullOrWhiteSpace(yaml.Value))
        {
            Wrong(scope, yaml, subject, kind);
            return false;
        }
        text = yaml.Value.Trim();
        return true;
    }

    private bool CanReferToNodes(ReferenceScope scope, YamlValue at, string path)
    {
        // The reference is refused while reading, so no look-up is queued for it.
        if (scope.Kind != ReferenceScopeKind.Asset) return true;
        Report(scope, at, $"a data asset cannot refer to scene nodes (\"{path}\"); it may refer to assets and templates");
        return false;
    }

    /// <summary>A node by path in the scope: "/A/B" from the scene's roots, "A/B" or "." from a template's root.</summary>
    private SceneNode? FindNode(ReferenceScope scope, string path, YamlValue at)
    {
        if (scope.Kind == ReferenceScopeKind.Template)
        {
            if (path.StartsWith('/'))
            {
                Report(scope, at, $"inside a template, node paths start at the template's root (\"Cap/Seal\", \".\" for the root itself), not \"{path}\"");
                return null;
            }
            // Root is assigned after the template's nodes have been read, so this must run from a
            // deferred look-up; without a root there is nothing to search.
            if (scope.Root == null) return null;
            return Walk(scope.Root, TrimRelative(path), path, at, scope, "the template root");
        }
        if (!path.StartsWith('/'))
        {
            Report(scope, at, $"a node path in a scene starts with \"/\" at the scene's roots (\"/{path}\")");
            return null;
        }
        // For "/Room/Door" NextPart passes the empty piece before the first slash and yields
        // "Room", which is sought among the scene's roots; Walk then looks for "Door" among that
        // root's children.
        var rest = path.AsSpan();
        if (!NextPart(ref rest, out var firstName))
        {
            Report(scope, at, "\"/\" names no node; write the path of one (\"/Room/Door\")");
            return null;
        }
        // The roots have no owner node, so a label must be given: Only would otherwise call Show
        // on null.
        var first = Only(scope.Roots!, firstName, path, at, scope, "the scene", null, "root");
        if (first == null) return null;
        return Walk(first, rest, path, at, scope, null);
    }

    /// <summary>The next name of a path, past empty ones ("a//b" names a and b).</summary>
    private static bool NextPart(ref ReadOnlySpan<char> rest, out ReadOnlySpan<char> part)
    {
        // For "a//b" the first call yields "a" and leaves "/b"; the next cuts an empty piece,
        // loops, and yields "b". With "/" or an empty rest it returns false.
        while (!rest.IsEmpty)
        {
            var slash = rest.IndexOf('/');
            part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? default : rest[(slash + 1)..];
            if (!part.IsEmpty) return true;
        }
        part = default;
        return false;
    }

    /// <summary>
    /// Steps down one name at a time. An empty relative path returns start itself, which is how "."
    /// names the template root. ReadOverrides uses this too, for paths inside a template copy.
    /// </summary>
    private SceneNode? Walk(SceneNode start, ReadOnlySpan<char> relative, string path, YamlValue at, ReferenceScope scope, string? startLabel)
    {
        var node = start;
        while (NextPart(ref relative, out var part))
        {
            var next = Only(node.Children, part, path, at, scope, node == start ? startLabel : null, node, "child");
            if (next == null) return null;
            node = next;
        }
        return node;
    }

    /// <summary>The one node of that name among siblings; none or two are problems. The owner is named only for a problem.</summary>
    private SceneNode? Only(IReadOnlyList<SceneNode> siblings, ReadOnlySpan<char> name, string path, YamlValue at, ReferenceScope scope, string? ownerLabel, SceneNode? ownerNode, string what)
    {
        SceneNode? found = null;
        var count = 0;
        // Up to 8 siblings are compared one by one; a longer list gets a dictionary that later
        // look-ups reuse. Both ways compare names exactly, case included, so the result does not
        // depend on the list's length.
        if (siblings.Count > 8)
        {
            // References resolve once the tree is complete, so a name index per sibling list stays true.
            if (!siblingIndex.TryGetValue(siblings, out var index))
            {
                index = new Dictionary<string, (SceneNode, int)>(siblings.Count, StringComparer.Ordinal);
                // Keeps the first node of a name and counts the rest: two nodes called "Door" give
                // the first one and 2, which is reported below as ambiguous.
                foreach (var s in siblings)
                    index[s.Name] = index.TryGetValue(s.Name, out var e) ? (e.Item1, e.Item2 + 1) : (s, 1);
                siblingIndex[siblings] = index;
            }
            // Finds the name without making a string of it. This relies on the ordinal comparer
            // the dictionary was built with, which supports spans.
            if (index.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(name, out var hit)) (found, count) = hit;
        }
        else
        {
            foreach (var s in siblings)
            {
                if (!name.SequenceEqual(s.Name)) continue;
                found ??= s;
                count++;
            }
        }
        // With two or more matches found holds the first, but it is not returned: a path must name
        // exactly one node.
        if (count == 1) return found;
        var owner = ownerLabel ?? Show(scope, ownerNode!);
        var text = name.ToString();
        if (count == 0)
            Report(scope, at, $"no node \"{path}\": {owner} has no {what} \"{text}\"{NearMiss.Hint(text, siblings.Select(s => s.Name))}");
        else
            Report(scope, at, $"node path \"{path}\" is ambiguous: {owner} has {count} {(what == "root" ? "roots" : "children")} named \"{text}\"");
        return null;
    }

    /// <summary>A node as the author wrote its path: from the scene's roots, or from the template root.</summary>
    private static string Show(ReferenceScope scope, SceneNode node)
    {
        // In a template the path is built by climbing the parents up to the root, which is left
        // out, then reversed: Seal, Cap becomes "Cap/Seal", the form FindNode accepts there.
        if (scope.Kind != ReferenceScopeKind.Template || scope.Root == null) return node.Path;
        if (node == scope.Root) return "the template root";
        var parts = new List<string>();
        for (var n = node; n != null && n != scope.Root; n = n.Parent) parts.Add(n.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    /// <summary>
    /// "." and "./" become empty, which Walk takes as the start node, and "./Cap/Seal" becomes
    /// "Cap/Seal".
    /// </summary>
    private static string TrimRelative(string path)
    {
        var p = path.Trim();
        if (p == "." || p == "./") return "";
        return p.StartsWith("./", StringComparison.Ordinal) ? p[2..] : p;
    }

    /// <summary>
    /// The ending alone tells a template file from a node path, and its case matters: "Cap.YAML" is
    /// not taken as a template.
    /// </summary>
    private static bool IsTemplatePath(string text) =>
        text.EndsWith(".yaml", StringComparison.Ordinal) || text.EndsWith(".yml", StringComparison.Ordinal);

    // ---- bound calls ---------------------------------------------------------------------

    private void ReadEventList(YamlValue yaml, ReferenceScope scope, Action<object?> set, int depth, Type? carried)
    {
        // The list is set before the value is checked, so a null or faulty value leaves an empty
        // list and not null. Calls are added later to this same object.
        var list = new EventList();
        set(list);
        if (IsNull(yaml)) return;
        if (!yaml.IsSequence)
        {
            Report(scope, yaml, "an event list is a list of bound calls ({ target: /Path, component: Type, method: Name, arg: value })");
            return;
        }
        var calls = new List<Func<BoundCall?>>();
        foreach (var item in yaml.Children)
        {
            var call = ReadCall(item, scope, depth + 1, carried);
            if (call != null) calls.Add(call);
        }
        if (calls.Count == 0) return;
        // One look-up adds the calls of the whole list, which keeps them in file order. No slot is
        // needed: each read makes its own list, so the calls of a replaced value go into the
        // replaced list.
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
    private Func<BoundCall?>? ReadCall(YamlValue yaml, ReferenceScope scope, int depth, Type? carried)
    {
        if (!yaml.IsMapping)
        {
            Report(scope, yaml, "a bound call is a mapping { target: /Path, component: Type, method: Name, arg: value }");
            return null;
        }
        var map = yaml;
        YamlValue? targetOrNone = null, componentOrNone = null, methodOrNone = null, argOrNone = null;
        foreach (var (key, value) in map.Entries)
        {
            if (!KeyName(key, scope, out var name)) continue;
            switch (name)
            {
                case "target": targetOrNone = value; break;
                case "component": componentOrNone = value; break;
                case "method": methodOrNone = value; break;
                case "arg": argOrNone = value; break;
                default: Report(scope, key, $"a bound call has no \"{name}\"{NearMiss.Hint(name, CallKeys)}"); break;
            }
        }
        if (targetOrNone is not { } targetNode) { Report(scope, map, "a bound call needs a \"target\" (a node path)"); return null; }
        if (methodOrNone is not { } methodNode) { Report(scope, map, "a bound call needs a \"method\""); return null; }
        var componentNode = componentOrNone.GetValueOrDefault();
        if (!Scalar(targetNode, scope, "\"target\"", out var targetPath) || !Scalar(methodNode, scope, "\"method\"", out var method)) return null;
        Type targetType = typeof(SceneNode);
        // Without a component the call goes to the node itself, so the method is sought on
        // SceneNode.
        if (componentOrNone != null)
        {
            if (!Scalar(componentNode, scope, "\"component\"", out var componentName)) return null;
            var t = library.Types.Component(componentName, out var problem);
            if (t == null) { Report(scope, componentNode, problem!); return null; }
            targetType = t;
        }
        // The result is kept and tested further down, so that method and argument problems are
        // reported in the same pass.
        var ok = CanReferToNodes(scope, targetNode, targetPath);

        var candidates = CallableMethods.Named(targetType, method);
        if (candidates.Count == 0)
        {
            Report(scope, methodNode, $"{targetType.Name} has no method \"{method}\"{NearMiss.Hint(method, CallableMethods.Names(targetType))}");
            return null;
        }
        Func<object?>? argument = null;
        if (argOrNone is not { } argNode)
        {
            // A call without "arg" is accepted if an overload takes no parameter, or one that can
            // hold the carried type. With carried as float, a method taking a float passes; with
            // carried null it needs an "arg".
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

        // Runs from the look-up queued by ReadEventList. The checks above needed the type alone;
        // the node and its component are sought here.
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
            // Missing.Value marks an argument whose look-up failed, so it cannot be confused with
            // a value to pass; the call is then dropped.
            return arg is Missing ? null : new BoundCall(target, method, arg, hasArgument: true);
        };
    }

    /// <summary>Picks the overload the argument fits (numbers first, text last) and returns how to get its value.</summary>
    private Func<object?>? ReadArgument(YamlValue argNode, IReadOnlyList<CallableMethods.Candidate> candidates, ReferenceScope scope, Type targetType, string method)
    {
        var oneParameter = CallableMethods.ByRank(candidates);
        if (oneParameter.Count == 0)
        {
            Report(scope, argNode, $"{targetType.Name}.{method} takes no argument");
            return null;
        }
        // Null, lists and mappings leave text null; the loop then stops at once and the closing
        // report is made.
        var text = argNode.IsScalar && !IsNull(argNode) ? argNode.Value ?? "" : null;
        foreach (var c in oneParameter)
        {
            var p = c.Parameter!;
            if (text == null) break;
            if (p == typeof(string)) { var v = text; return () => v; }
            if (ScalarValue.IsScalarType(p))
            {
                // Text that does not parse passes to the next overload: with int before string,
                // "12" gives the number 12 and "abc" the string "abc".
                if (ScalarValue.TryParse(text, p, out var v)) return () => v;
                continue;
            }
            // Once the text looks like a node path for this parameter the choice is final: a
            // faulty path ends the call instead of trying the next overload.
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
            // Splits as for component fields, with the parameter's type in place of the field's.
            // The component is sought later, and a failure there returns Missing.Value.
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
            // Text with a file extension and no leading slash is tried as an asset path. The asset
            // loads now, because its actual type decides whether this overload fits or the next is
            // tried.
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

    /// <summary>
    /// Inside a template, text without spaces is enough, since paths there have no leading slash:
    /// "Cap/Seal" counts in a template but not in a scene, where "/Cap/Seal" is needed.
    /// </summary>
    private static bool LooksLikeNodePath(string text, ReferenceScope scope) =>
        text.StartsWith('/') || IsTemplatePath(text) || (scope.Kind == ReferenceScopeKind.Template && !text.Contains(' '));

    /// <summary>
    /// Distinct keeps overloads that show the same type name from being listed twice.
    /// </summary>
    private static string Parameters(IEnumerable<CallableMethods.Candidate> candidates) =>
        string.Join(" or ", candidates.Select(c => c.Parameter == null ? "no argument" : TypeName(c.Parameter)).Distinct());
}
