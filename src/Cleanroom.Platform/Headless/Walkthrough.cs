/*
 * Turns a YAML script into a checked, flat list of steps; nothing here plays them. Load reads the
 * file and passes its text to Parse, which starts Read; Read takes the top-level keys first, then
 * sends each list item to ReadStep or, for an include, to Include, which calls Read again on the
 * named file. One problem list is shared by the whole recursion, and reading goes on after most
 * problems so that one run can report several. A walkthrough is returned only while that list is
 * empty, so a single problem in an included file refuses the outer one too.
 */
using System.Globalization;
using System.Numerics;
using Cleanroom.Platform.XR;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Cleanroom.Platform;

/// <summary>
/// A scripted playthrough of a scene: the scene it starts in and its steps, read from a YAML file
/// (<c>content/walkthroughs/SCENE.yaml</c>). Every problem is reported as <c>file:line:column: message</c>.
/// </summary>
/// <example>
/// <code>
/// scene: DoorDisinfection          # default: the file's name
/// steps:
///   - waitNarration: Pick up the key card
///   - moveHand: /GowningRoom/KeyCard
///     hand: right
///   - grip: right
///   - wait: 0.5
/// </code>
/// </example>
public sealed class Walkthrough
{
    /// <summary>The content folder's folder of walkthroughs, one file per scene.</summary>
    public const string Folder = "walkthroughs";

    /// <summary>
    /// Keys that qualify a step rather than name what it does. ReadStep tests this list before the
    /// step kinds, and a key listed here also needs a case in its options switch, or it would be
    /// accepted and have no effect.
    /// </summary>
    private static readonly string[] OptionKeys = { "hand", "offset", "within", "into", "timeout", "seconds", "label", "child", "onto" };

    /// <summary>
    /// Kinds whose value may be the word "here" as well as a node path; ReadStep asks the other
    /// node kinds for a path.
    /// </summary>
    private static readonly WalkthroughStepKind[] PointingKinds =
    {
        WalkthroughStepKind.Click, WalkthroughStepKind.RightClick, WalkthroughStepKind.ShiftClick,
    };

    /// <summary>
    /// Private so that instances come only from Read, which calls this once the problem list is
    /// empty.
    /// </summary>
    private Walkthrough(string scene, IReadOnlyList<WalkthroughStep> steps, bool desktop)
    {
        Scene = scene;
        Steps = steps;
        Desktop = desktop;
    }

    /// <summary>
    /// Played in desktop terms (<c>mode: desktop</c>): only what a person at a desktop does (aim,
    /// click, walk, wheel, keys, waits) through the desktop mode, never the devices directly.
    /// </summary>
    public bool Desktop { get; }

    /// <summary>Step kinds that set the simulated devices directly, which a desktop walkthrough may not use.</summary>
    public static bool IsDeviceStep(WalkthroughStepKind kind) => kind is WalkthroughStepKind.LookAt or WalkthroughStepKind.WalkTo
        or WalkthroughStepKind.MoveHand or WalkthroughStepKind.RestHand or WalkthroughStepKind.Grip or WalkthroughStepKind.Release
        or WalkthroughStepKind.Trigger or WalkthroughStepKind.Press or WalkthroughStepKind.Select or WalkthroughStepKind.Drag;

    /// <summary>The scene the walkthrough starts in.</summary>
    public string Scene { get; }

    /// <summary>
    /// Included steps stand in place of their include item, and numbers run from 1 without gaps:
    /// one own step followed by an include of three gives 1 to 4, and the next own step is 5.
    /// </summary>
    public IReadOnlyList<WalkthroughStep> Steps { get; }

    /// <summary>Reads a walkthrough file; null with the problems when it cannot be used.</summary>
    public static Walkthrough? Load(string fullPath, string shownPath, out IReadOnlyList<ContentProblem> problems)
    {
        string text;
        try
        {
            text = File.ReadAllText(fullPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problems = new[] { new ContentProblem(shownPath, 1, 1, $"the walkthrough cannot be read: {ex.Message}") };
            return null;
        }
        var name = Path.GetFileNameWithoutExtension(fullPath);
        // The path is made absolute first because a bare file name has no directory part; the
        // folder found this way is where includes are looked up.
        return Parse(text, shownPath, name, out problems, Path.GetDirectoryName(Path.GetFullPath(fullPath)));
    }

    /// <summary>
    /// Reads a walkthrough from its text; <paramref name="defaultScene"/> serves when it names none.
    /// A step <c>include: Name</c> plays the steps of <c>Name.yaml</c> from <paramref name="folder"/> in its place.
    /// </summary>
    public static Walkthrough? Parse(string text, string shownPath, string defaultScene, out IReadOnlyList<ContentProblem> problems, string? folder = null)
    {
        var found = new List<ContentProblem>();
        // The caller gets the same list that Read fills afterwards, so the assignment can come
        // before the reading.
        problems = found;
        // The chain starts with this walkthrough's own name, so a file that includes itself is
        // caught at the first include.
        return Read(text, shownPath, defaultScene, found, folder, new List<string> { defaultScene });
    }

    private static Walkthrough? Read(string text, string shownPath, string defaultScene, List<ContentProblem> found, string? folder, List<string> chain)
    {
        // Bound to this call's shownPath, so problems inside an included file are reported under
        // that file's path and not the including one's.
        void Report(Mark at, string message) => found.Add(new ContentProblem(shownPath, (int)at.Line, (int)at.Column, message));

        var stream = new YamlStream();
        // Kept in a variable because both catch blocks ask the parser where it had got to when
        // loading failed.
        var parser = new NestingLimit(new StringReader(text));
        try
        {
            stream.Load(parser);
        }
        catch (YamlException ex)
        {
            Report(parser.Where(ex), ex.InnerException?.Message ?? ex.Message);
            return null;
        }
        catch (Exception ex) when (NestingLimit.GaveUp(ex))
        {
            // Current is null if the parser stopped before its first event; the empty mark stands
            // in then.
            Report(parser.Current?.Start ?? Mark.Empty, NestingLimit.Unreadable);
            return null;
        }
        // Empty text gives no document at all. Only the first YAML document is used; one after a
        // "---" separator is not looked at.
        if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is not YamlMappingNode root)
        {
            found.Add(new ContentProblem(shownPath, 1, 1, "a walkthrough is a mapping with \"steps:\" (and optionally \"scene:\")"));
            return null;
        }

        var scene = defaultScene;
        var desktop = false;
        YamlSequenceNode? stepList = null;
        // The keys are gathered before any step is read, so "mode: desktop" governs the steps even
        // when it is written below them.
        foreach (var (keyNode, value) in root.Children)
        {
            var key = (keyNode as YamlScalarNode)?.Value;
            // A known key whose value has the wrong shape fails its own test and falls through to
            // the shape message further down, so it is not called unknown.
            if (key == "scene" && value is YamlScalarNode { Value: { Length: > 0 } s }) scene = s.Trim();
            else if (key == "steps" && value is YamlSequenceNode list) stepList = list;
            else if (key == "mode" && value is YamlScalarNode { Value: "desktop" or "device" } m) desktop = m.Value == "desktop";
            else if (key is "scene" or "steps" or "mode") Report(value.Start, key == "scene" ? "\"scene\" is a scene name" : key == "mode" ? "\"mode\" is desktop or device" : "\"steps\" is a list of steps");
            else Report(keyNode.Start, $"unknown key \"{key}\" (a walkthrough has \"scene\", \"mode\" and \"steps\")");
        }
        if (stepList == null)
        {
            // Reported only when nothing else was: a "steps" of the wrong type, for example,
            // already has its own message and also leaves stepList null.
            if (found.Count == 0) Report(root.Start, "the walkthrough has no \"steps:\" list");
            return null;
        }

        var steps = new List<WalkthroughStep>();
        foreach (var item in stepList.Children)
        {
            // An include is recognised only when it is the item's single key; with any other key
            // beside it, the item goes to ReadStep as an ordinary step.
            if (item is YamlMappingNode { Children.Count: 1 } one && one.Children.First() is var (k, v) && (k as YamlScalarNode)?.Value == "include")
            {
                Include(v, folder, chain, found, Report, steps, desktop);
                continue;
            }
            var step = ReadStep(item, steps.Count + 1, Report);
            // "into" is tested separately because a type step is allowed on the desktop, but not
            // one aimed at a node.
            if (step != null && desktop && (IsDeviceStep(step.Kind) || step.Into != null))
            {
                Report(item.Start, $"a desktop walkthrough does only what a person at a desktop does; \"{WalkthroughStep.Key(step.Kind)}\"{(step.Into != null ? " with \"into\"" : "")} sets the devices directly (use aim, click, rightClick, shiftClick, walk, sweep, wheel, key, type and the waits)");
                continue;
            }
            if (step != null) steps.Add(step);
        }
        if (steps.Count == 0 && found.Count == 0) Report(stepList.Start, "the walkthrough has no steps");
        // The count covers the whole shared list, so an included file also yields null when the
        // outer file had a problem before the include was reached.
        return found.Count == 0 ? new Walkthrough(scene, steps, desktop) : null;
    }

    /// <summary>
    /// Splices another walkthrough's steps into the list. Only its steps are taken; its scene does
    /// not replace the outer one. Problems with the include itself go through the caller's report,
    /// at the include's value.
    /// </summary>
    private static void Include(YamlNode value, string? folder, List<string> chain, List<ContentProblem> found, Action<Mark, string> report, List<WalkthroughStep> steps, bool desktop)
    {
        var name = (value as YamlScalarNode)?.Value?.Trim() ?? "";
        // Letters, digits, "-" and "_" only, so the name holds no separator or dot and the file
        // lies directly in the folder; "Gowning.yaml" is refused for its dot.
        if (name.Length == 0 || !name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
        {
            report(value.Start, $"\"{name}\" is not a walkthrough name (the file name in {Folder}/, without .yaml)");
            return;
        }
        // The chain holds the files now being read, outermost first. If A includes B and B
        // includes A, the message shows "A > B > A".
        if (chain.Contains(name))
        {
            report(value.Start, $"including {name} here would repeat it without end ({string.Join(" > ", chain.Append(name))})");
            return;
        }
        // Without a folder, as when Parse is given text alone, each include is reported as
        // missing.
        var file = folder == null ? null : Path.Combine(folder, name + ".yaml");
        if (file == null || !File.Exists(file))
        {
            report(value.Start, $"there is no walkthrough {Folder}/{name}.yaml to include");
            return;
        }
        var shown = $"{Folder}/{name}.yaml";
        string text;
        try
        {
            text = File.ReadAllText(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            report(value.Start, $"{shown} cannot be read: {ex.Message}");
            return;
        }
        // Passes a new list and leaves its own chain unchanged, so the same file may be included
        // twice side by side; only nesting it within itself is refused.
        var included = Read(text, shown, name, found, folder, chain.Append(name).ToList());
        if (included == null) return;
        foreach (var s in included.Steps)
        {
            if (desktop && IsDeviceStep(s.Kind))
            {
                report(value.Start, $"{shown} sets the devices directly, so a desktop walkthrough cannot include it");
                return;
            }
            // The number is reassigned for the outer list, while Source keeps the innermost file
            // through nested includes, so that it matches the step's Line, which counts in that
            // file.
            steps.Add(s with { Number = steps.Count + 1, Source = s.Source ?? shown });
        }
    }

    /// <summary>
    /// Null means at least one problem has been reported. Faults in the step's shape return at
    /// once, whereas bad values only clear ok, so one step can report several of them.
    /// </summary>
    private static WalkthroughStep? ReadStep(YamlNode item, int number, Action<Mark, string> report)
    {
        if (item is not YamlMappingNode map)
        {
            report(item.Start, "a step is a mapping such as \"- wait: 2\"");
            return null;
        }
        WalkthroughStepKind? kind = null;
        YamlScalarNode? value = null;
        // Options wait here until the kind is known, because YAML keys may come in either order:
        // "hand" can stand above "moveHand".
        var options = new Dictionary<string, YamlNode>(StringComparer.Ordinal);
        foreach (var (keyNode, v) in map.Children)
        {
            var key = (keyNode as YamlScalarNode)?.Value ?? "";
            if (OptionKeys.Contains(key))
            {
                options[key] = v;
                continue;
            }
            // The cast to a nullable makes "no match" come out as null; without it FirstOrDefault
            // would return the enum's zero value, which could pass for a real kind.
            var k = Enum.GetValues<WalkthroughStepKind>().Cast<WalkthroughStepKind?>().FirstOrDefault(x => WalkthroughStep.Key(x!.Value) == key);
            if (k == null)
            {
                var all = string.Join(", ", Enum.GetValues<WalkthroughStepKind>().Select(WalkthroughStep.Key).Concat(OptionKeys));
                report(keyNode.Start, $"unknown step key \"{key}\" (known: {all})");
                return null;
            }
            if (kind != null)
            {
                report(keyNode.Start, $"a step does one thing; this one has both \"{WalkthroughStep.Key(kind.Value)}\" and \"{key}\"");
                return null;
            }
            if (v is not YamlScalarNode { Value: { Length: > 0 } } scalar)
            {
                report(v.Start, $"\"{key}\" needs a value");
                return null;
            }
            kind = k;
            value = scalar;
        }
        if (kind == null || value == null)
        {
            report(map.Start, "the step says nothing to do");
            return null;
        }

        var text = value.Value!.Trim();
        var step = new WalkthroughStep { Kind = kind.Value, Number = number, Line = (int)map.Start.Line, Value = text };
        var ok = true;
        // Checks the value by kind. A kind with no case, such as Type, keeps its text as it
        // stands.
        switch (kind.Value)
        {
            case WalkthroughStepKind.Grip or WalkthroughStepKind.Release or WalkthroughStepKind.Trigger or WalkthroughStepKind.RestHand:
                if (ParseHand(text) is { } hand) step = step with { Hand = hand };
                else ok = Fail(report, value.Start, $"\"{text}\" is not a hand (left or right)");
                break;
            case WalkthroughStepKind.Wait:
                if (ParseSeconds(text) is { } secs) step = step with { Seconds = secs };
                else ok = Fail(report, value.Start, $"\"{text}\" is not a number of seconds");
                break;
            case WalkthroughStepKind.Key:
                // Case counts, so "enter" is refused where "Enter" passes. The parsed key is
                // dropped; the step carries the text in Value.
                if (!Enum.TryParse<Input.Key>(text, ignoreCase: false, out _)) ok = Fail(report, value.Start, $"\"{text}\" is not a key name (A to Z, Digit0 to Digit9, Enter, Space …)");
                break;
            case WalkthroughStepKind.Wheel:
                if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var notches) || notches == 0)
                    ok = Fail(report, value.Start, $"\"{text}\" is not a number of wheel notches (positive away, negative towards you)");
                else step = step with { Seconds = notches };
                break;
            case var k when PointingKinds.Contains(k):
                if (text != "here" && !text.StartsWith('/')) ok = Fail(report, value.Start, $"\"{text}\" is not a node path or \"here\" (where the crosshair or pointer is)");
                break;
            case WalkthroughStepKind.LookAt or WalkthroughStepKind.WalkTo or WalkthroughStepKind.MoveHand or WalkthroughStepKind.Press
                or WalkthroughStepKind.Select or WalkthroughStepKind.WaitActive or WalkthroughStepKind.WaitInactive or WalkthroughStepKind.Drag
                or WalkthroughStepKind.Aim or WalkthroughStepKind.Walk or WalkthroughStepKind.Sweep or WalkthroughStepKind.MouseDrag:
                if (!text.StartsWith('/')) ok = Fail(report, value.Start, $"\"{text}\" is not a node path (one starts with /, like /Room/Door)");
                break;
        }

        foreach (var (key, v) in options)
        {
            var s = (v as YamlScalarNode)?.Value?.Trim() ?? "";
            switch (key)
            {
                case "hand":
                    if (kind != WalkthroughStepKind.MoveHand) ok = Fail(report, v.Start, "\"hand\" belongs to a moveHand step (grip, release and trigger name the hand as their value)");
                    else if (ParseHand(s) is { } hand) step = step with { Hand = hand };
                    else ok = Fail(report, v.Start, $"\"{s}\" is not a hand (left or right)");
                    break;
                case "offset":
                    if (ParseVector(v) is { } offset) step = step with { Offset = offset };
                    else ok = Fail(report, v.Start, "\"offset\" is [x, y, z] in metres");
                    break;
                case "within":
                    if (ParseSeconds(s) is { } within) step = step with { Within = (float)within };
                    else ok = Fail(report, v.Start, "\"within\" is a distance in metres");
                    break;
                case "timeout":
                    // Zero is refused here, though "within" and "seconds" accept it.
                    if (ParseSeconds(s) is { } limit and > 0) step = step with { Timeout = limit };
                    else ok = Fail(report, v.Start, "\"timeout\" is a number of seconds above zero");
                    break;
                case "seconds":
                    if (ParseSeconds(s) is { } held) step = step with { Seconds = held };
                    else ok = Fail(report, v.Start, "\"seconds\" is a number of seconds");
                    break;
                case "label" or "child" or "onto":
                    // The call stands before "&& ok" so that it runs, and reports, even after an
                    // earlier failure, which the "&&" then preserves.
                    ok = ReadPressOrDragOption(key, v, s, kind.Value, report, ref step) && ok;
                    break;
                case "into":
                    if (kind != WalkthroughStepKind.Type) ok = Fail(report, v.Start, "\"into\" belongs to a type step");
                    else if (!s.StartsWith('/')) ok = Fail(report, v.Start, $"\"{s}\" is not a node path");
                    else step = step with { Into = s };
                    break;
            }
        }
        // Tests for the key and not for a zero value, so an explicit "seconds: 0" is kept. The
        // defaults are 0.2 for trigger and rightClick, and 3 for sweep.
        if (kind == WalkthroughStepKind.Trigger && !options.ContainsKey("seconds")) step = step with { Seconds = 0.2 };
        if (kind is WalkthroughStepKind.RightClick or WalkthroughStepKind.Sweep && !options.ContainsKey("seconds")) step = step with { Seconds = kind == WalkthroughStepKind.Sweep ? 3 : 0.2 };
        // Checks that involve several keys come after the loop, when each option has been applied
        // whatever its order.
        if (kind is WalkthroughStepKind.Drag or WalkthroughStepKind.MouseDrag && step.Onto == null) ok = Fail(report, map.Start, "a drag step names where the item goes: \"onto: /Node\"");
        if (step.Labels != null && step.Child != null) ok = Fail(report, map.Start, "a press step finds its button by \"label\" or by \"child\", not both");
        return ok ? step : null;
    }

    /// <summary>
    /// <c>label</c> (one text or a list) and <c>child</c> (a place among siblings, from 0) choose the button a
    /// press step presses below its node; <c>onto</c> is where a drag step drops its item.
    /// </summary>
    private static bool ReadPressOrDragOption(string key, YamlNode v, string s, WalkthroughStepKind kind, Action<Mark, string> report, ref WalkthroughStep step)
    {
        // On failure the step is left untouched and false is returned; on success it is replaced
        // through the ref parameter.
        if (key == "onto")
        {
            if (kind is not (WalkthroughStepKind.Drag or WalkthroughStepKind.MouseDrag)) return Fail(report, v.Start, "\"onto\" belongs to a drag step");
            if (!s.StartsWith('/')) return Fail(report, v.Start, $"\"{s}\" is not a node path");
            step = step with { Onto = s };
            return true;
        }
        if (kind is not (WalkthroughStepKind.Press or WalkthroughStepKind.Click)) return Fail(report, v.Start, $"\"{key}\" belongs to a press or click step");
        if (key == "child")
        {
            if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var place) || place < 0)
                return Fail(report, v.Start, "\"child\" is a place among the node's children, from 0");
            step = step with { Child = place };
            return true;
        }
        // A single text becomes a list of one. A list entry that is not plain text becomes an
        // empty string, which the next check refuses along with blank ones.
        var labels = v is YamlSequenceNode list
            ? list.Children.Select(c => (c as YamlScalarNode)?.Value?.Trim() ?? "").ToArray()
            : new[] { s };
        if (labels.Length == 0 || labels.Any(l => l.Length == 0)) return Fail(report, v.Start, "\"label\" is a button's text, or a list of texts");
        step = step with { Labels = labels };
        return true;
    }

    /// <summary>
    /// Returns false in each case, so a caller can report and record the failure in one expression.
    /// </summary>
    private static bool Fail(Action<Mark, string> report, Mark at, string message)
    {
        report(at, message);
        return false;
    }

    private static XRNode? ParseHand(string text) => text switch
    {
        "left" => XRNode.LeftHand,
        "right" => XRNode.RightHand,
        _ => null,
    };

    /// <summary>
    /// The invariant culture makes the result the same on every machine: "0.5" and "1e3" parse,
    /// while "0,5", "-1" and "NaN" give null.
    /// </summary>
    private static double? ParseSeconds(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) && v >= 0 ? v : null;

    /// <summary>
    /// Needs exactly three finite numbers. Negative ones are allowed, unlike in ParseSeconds, so
    /// [0, 1.5, -0.3] is a valid offset.
    /// </summary>
    private static Vector3? ParseVector(YamlNode node)
    {
        if (node is not YamlSequenceNode { Children.Count: 3 } seq) return null;
        var parts = new float[3];
        for (var i = 0; i < 3; i++)
        {
            if (seq.Children[i] is not YamlScalarNode { Value: { } t } || !float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out parts[i]) || !float.IsFinite(parts[i])) return null;
        }
        return new Vector3(parts[0], parts[1], parts[2]);
    }
}
