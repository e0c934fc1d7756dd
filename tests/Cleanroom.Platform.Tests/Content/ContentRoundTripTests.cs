/*
 * Loads small YAML projects written to a temporary content folder and checks that the resulting
 * nodes, components, assets and bound calls match the text. Most tests start from Folder(), which
 * supplies one shared set of files, open a headless loop on it, load the Room scene and then look
 * nodes up by path. Some overwrite or add files first, and that has to happen before Folder.Loop()
 * is called. Because the tests share the Vial and Room texts, changing a value there can break
 * assertions in several of them.
 */
using System.Numerics;
using Cleanroom.Platform.Audio;

namespace Cleanroom.Platform.Tests.Content;

public class ContentRoundTripTests
{
    /// <summary>
    /// Paths here are resolved from the template's root, wherever they are written. Inside Cap, "."
    /// therefore means the Vial node and not Cap, and "Cap" in its second call names Cap itself. A
    /// suffix as in "Cap:Gadget" picks a component on the node.
    /// </summary>
    internal const string Vial = """
        name: Vial
        tag: vial
        components:
          - type: Gadget
            count: 1
            partner: Cap
            peer: Cap:Gadget
            chain:
              first:
                owner: .
        children:
          - name: Cap
            components:
              - type: Gadget
                label: cap
                partner: .
                onFire:
                  - { target: ., component: Gadget, method: Fire }
                  - { target: Cap, method: SetActive, arg: false }
        """;

    /// <summary>
    /// Covers the long and the short way to list a component, a mapping with "type" or just the
    /// name, and ends with two copies of one template. The last copy gives no name, so it takes the
    /// template's own and is found as /Vial. References point forward as well as back: Room names
    /// Lamp and Other before either is listed, so they can only be resolved once the nodes exist.
    /// </summary>
    internal const string Room = """
        nodes:
          - name: Room
            tag: Floor
            layer: 3
            position: [1, 2, 3]
            rotation: [0, 90, 0]
            scale: 2
            components:
              - type: AudioSource
                volume: 0.5
                loop: true
              - type: Gadget
                enabled: false
                count: 7
                speed: 2.5
                precise: 0.125
                armed: true
                label: "hello: world"
                side: Right
                size: [1, 2]
                offset: [0.5, -1, 2]
                turn: [0, 90, 0]
                tint: "#ff800080"
                glow: [0.1, 0.2, 0.3]
                numbers: [1, 2, 3]
                words: [a, b]
                limit: 4
                secret: 42
                partner: /Room/Lamp
                peer: /Other:Gadget
                source: /Room
                template: templates/Vial.yaml
                note: notes/hello.yaml
                card: cards/first.yaml
                onFire:
                  - { target: /Other, component: Gadget, method: Fire }
                  - { target: /Other, component: Gadget, method: Count, arg: 3 }
                  - { target: /Other, component: Gadget, method: Scale, arg: 1.5 }
                  - { target: /Other, component: Gadget, method: Label, arg: go }
                  - { target: /Other, component: Gadget, method: Arm, arg: true }
                  - { target: /Other, component: Gadget, method: Point, arg: /Room/Lamp }
                  - { target: /Other, component: Gadget, method: Link, arg: "/Room:Gadget" }
                  - { target: /Other, component: Gadget, method: Read, arg: notes/hello.yaml }
                  - { target: /Other, component: Gadget, method: Choose, arg: Left }
                  - { target: /Room/Lamp, method: SetActive, arg: false }
                  - { target: /Room/Lamp, component: Marker, method: Say, arg: lamp off }
                steps:
                  - title: first
                    clip: ~
                    onEnd:
                      - { target: /Other, component: Gadget, method: Fire }
                  - title: second
                chain:
                  name: palm
                  side: Left
                  first:
                    position: 2
                    positions: [/Room/Lamp, /Other]
                    owner: /Other
                  second: { isDone: true }
                markers: [/Room/Lamp]
            children:
              - name: Lamp
                components: [Marker]
          - name: Other
            components:
              - Gadget
              - Cleanroom.Platform.Tests.Content.First.Twin
          - template: templates/Vial.yaml
            name: VialA
            position: [0, 1, 0]
            components:
              - type: Gadget
                count: 5
            overrides:
              Cap:
                tag: cap
                components:
                  - type: Gadget
                    label: red cap
                    partner: /Other
          - template: templates/Vial.yaml
        """;

    /// <summary>
    /// Builds the files that the tests share; the caller must dispose of the result. The two cards
    /// name each other, which makes loading them follow a cycle, and the first leaves out its name,
    /// points and side so that the defaults can be checked.
    /// </summary>
    internal static ContentFolder Folder() => new(
        ("build.yaml", "scenes: [Room, Empty]\n"),
        ("scenes/Room.yaml", Room),
        ("scenes/Empty.yaml", "nodes: []\n"),
        ("templates/Vial.yaml", Vial),
        ("notes/hello.yaml", "type: TextAsset\ntext: hi\n"),
        ("cards/first.yaml", "type: Card\ntitle: First\nnext: cards/second.yaml\ntemplate: templates/Vial.yaml\nfaces:\n  - { text: yes, isCorrect: true }\n  - text: no\n"),
        ("cards/second.yaml", "type: Card\nname: Second card\nnext: cards/first.yaml\n"));

    [Fact]
    public void A_scene_loads_with_every_kind_of_field_as_the_file_says()
    {
        using var folder = Folder();
        var loop = folder.Loop();
        loop.Load("Room");
        Assert.Empty(loop.Log.Errors);

        var room = loop.Node("/Room");
        Assert.Equal(("Floor", 3), (room.Tag, room.Layer));
        Assert.Equal(new Vector3(1, 2, 3), room.LocalPosition);
        Assert.Equal(new Vector3(2), room.LocalScale);
        // Rotations are compared by dot product because conversion from degrees rounds: two equal
        // unit quaternions give about 1, and any real difference in angle lowers it.
        Assert.True(Quaternion.Dot(MathUtil.FromEulerDegrees(0, 90, 0), room.LocalRotation) > 0.9999f);
        var audio = room.GetComponent<AudioSource>()!;
        Assert.Equal((0.5f, true), (audio.volume, audio.loop));

        var g = room.GetComponent<Gadget>()!;
        Assert.False(g.enabled);
        Assert.Equal((7, 2.5f, 0.125, true, "hello: world", Side.Right), (g.count, g.speed, g.precise, g.armed, g.label, g.side));
        Assert.Equal(new Vector2(1, 2), g.size);
        Assert.Equal(new Vector3(0.5f, -1, 2), g.offset);
        Assert.True(Quaternion.Dot(MathUtil.FromEulerDegrees(0, 90, 0), g.turn) > 0.9999f);
        // The hex digits are read as red, green, blue, alpha: ff is 255 and gives 1, 80 is 128 and
        // gives 128/255, and 00 gives 0.
        Assert.Equal(new Vector4(1, 128 / 255f, 0, 128 / 255f), g.tint);
        // The file gives three numbers only, so alpha falls back to 1.
        Assert.Equal((0.1f, 0.2f, 0.3f, 1f), (g.glow.r, g.glow.g, g.glow.b, g.glow.a));
        Assert.Equal(new[] { 1, 2, 3 }, g.numbers);
        Assert.Equal(new[] { "a", "b" }, g.words);
        Assert.Equal(4, g.limit);
        // The field behind this property is private; content reaches it because it is marked
        // Authored.
        Assert.Equal(42, g.Secret);

        Assert.Same(loop.Node("/Room/Lamp"), g.partner);
        Assert.Same(loop.Get<Gadget>("/Other"), g.peer);
        // The file writes only /Room; the field's type, AudioSource, decides which component of
        // that node is taken.
        Assert.Same(audio, g.source);
        Assert.Equal("hi", g.note!.text);
        Assert.Equal(new[] { "first", "second" }, g.steps.Select(s => s.title));
        // A tilde is YAML's null, so the clip is explicitly set to nothing.
        Assert.Null(g.steps[0].clip);
        Assert.Equal(("palm", Side.Left, 2), (g.chain.name, g.chain.side, g.chain.first.position));
        Assert.Equal(new[] { loop.Node("/Room/Lamp"), loop.Node("/Other") }, g.chain.first.positions);
        Assert.Same(loop.Get<Gadget>("/Other"), g.chain.first.owner);
        Assert.True(g.chain.second!.isDone);
        Assert.Equal(new[] { loop.Node("/Room/Lamp") }, g.markers);
        // Twin is written with its full namespace in the scene, since the short name would fit two
        // types.
        Assert.NotNull(loop.Node("/Other").GetComponent<First.Twin>());
    }

    [Fact]
    public void Bound_calls_invoke_the_right_methods_with_their_arguments()
    {
        using var folder = Folder();
        var loop = folder.Loop();
        loop.Load("Room");
        var g = loop.Get<Gadget>("/Room");
        var other = loop.Get<Gadget>("/Other");

        Assert.Equal(11, g.onFire.Count);
        // Indexes start at zero and follow the file's order, so Choose, the ninth call listed, is
        // at 8.
        Assert.Equal("Choose", g.onFire.GetMethodName(8));
        g.onFire.Invoke();

        // Nine of the eleven calls target Other, and its journal keeps them in file order. Each
        // argument was converted to the parameter's type: "Left" became a Side, a path became a
        // node, and "/Room:Gadget" became a component, whose node path is what Link records.
        Assert.Equal(new[] { "Fire", "Count(3)", "Scale(1.5)", "Label(go)", "Arm(True)", "Point(/Room/Lamp)", "Link(/Room)", "Read(hi)", "Choose(Left)" }, other.Journal);
        Assert.False(loop.Node("/Room/Lamp").ActiveSelf);
        // Say is listed after the call that switches the lamp off, so a bound call still reaches a
        // component on an inactive node.
        var said = Assert.Single(loop.Log.Entries, e => e.Text == "lamp off");
        Assert.Equal((LogLevel.Info, "/Room/Lamp"), (said.Level, said.NodePath));

        // Emptied so that only the calls of the steps are counted below. The second step has no
        // onEnd in the file; its list is empty rather than null, and invoking it does nothing,
        // which leaves a single Fire.
        other.Journal.Clear();
        g.steps[0].onEnd.Invoke();
        g.steps[1].onEnd.Invoke();
        Assert.Equal(new[] { "Fire" }, other.Journal);
    }

    [Fact]
    public void Template_copies_resolve_their_own_paths_and_take_overrides()
    {
        using var folder = Folder();
        var loop = folder.Loop();
        loop.Load("Room");

        var a = loop.Node("/VialA");
        var plain = loop.Node("/Vial");
        Assert.Equal((new Vector3(0, 1, 0), "vial"), (a.LocalPosition, a.Tag));
        // VialA sets count to 5 for itself; the other copy keeps the template's 1, so setting a
        // field on one copy does not leak into the next.
        Assert.Equal((5, 1), (a.GetComponent<Gadget>()!.count, plain.GetComponent<Gadget>()!.count));
        // Listing Gadget again on the copy changes the component the template already has instead
        // of adding a second one.
        Assert.Single(a.GetComponents<Gadget>());

        // Paths inside a template lead into its own copy.
        Assert.Same(a.FindChild("Cap"), a.GetComponent<Gadget>()!.partner);
        Assert.Same(plain.FindChild("Cap")!.GetComponent<Gadget>(), plain.GetComponent<Gadget>()!.peer);
        // The owner is written as "." in the template and typed as Gadget, so it becomes the
        // gadget on this copy's root.
        Assert.Same(a.GetComponent<Gadget>(), a.GetComponent<Gadget>()!.chain.first.owner);

        var aCap = a.FindChild("Cap")!.GetComponent<Gadget>()!;
        var plainCap = plain.FindChild("Cap")!.GetComponent<Gadget>()!;
        // The label and tag come from the overrides block, which addresses the child by its name,
        // Cap.
        Assert.Equal(("red cap", "cap"), (aCap.label, aCap.Node.Tag));
        Assert.Equal(("cap", SceneNode.DefaultTag), (plainCap.label, plainCap.Node.Tag));
        // The override's reference wins over the template's own, though it resolves later.
        Assert.Same(loop.Node("/Other"), aCap.partner);
        // Without an override, the "." written inside Cap leads to the root of the copy.
        Assert.Same(plain, plainCap.partner);

        // Cap's first call goes to the gadget on its root and its second switches Cap itself off.
        // The journal of the other copy must stay empty, which shows that the calls were bound
        // separately for each copy.
        plainCap.onFire.Invoke();
        Assert.Equal(new[] { "Fire" }, plain.GetComponent<Gadget>()!.Journal);
        Assert.False(plainCap.Node.ActiveSelf);
        Assert.Empty(a.GetComponent<Gadget>()!.Journal);
    }

    [Fact]
    public void An_override_that_clears_a_reference_wins_over_the_template_s_own()
    {
        using var folder = Folder();
        // Replaces the shared scene with one whose only change to the template is an explicit null
        // for Cap's partner. A null that is written must count as a value, as opposed to a field
        // left out, or the template's "." would fill the reference again.
        folder.Write("scenes/Room.yaml", "nodes:\n  - template: templates/Vial.yaml\n    overrides:\n      Cap:\n        components:\n          - type: Gadget\n            partner: ~\n");
        var loop = folder.Loop();
        loop.Load("Room");

        Assert.Empty(loop.Log.Errors);
        Assert.Null(loop.Node("/Vial/Cap").GetComponent<Gadget>()!.partner);
        // The root's own partner is not named in the override and must still lead to Cap.
        Assert.Same(loop.Node("/Vial/Cap"), loop.Node("/Vial").GetComponent<Gadget>()!.partner);
    }

    [Fact]
    public void A_template_reference_is_a_detached_tree_that_instantiation_clones()
    {
        using var folder = Folder();
        var loop = folder.Loop();
        loop.Load("Room");
        var g = loop.Get<Gadget>("/Room");

        var template = g.template!;
        // No scene owns the template, so its nodes do not take part in the running one.
        Assert.Null(template.Scene);
        Assert.Equal("Vial", template.Name);
        // The gadget and its card name the same template file and get the same tree, so changing
        // that tree would show through both.
        Assert.Same(template, g.card!.template);

        var copy = loop.Engine.Instantiate(template);
        var gadget = copy.GetComponent<Gadget>()!;
        // References inside the tree must be redirected to the clone; a plain copy of the field
        // would still point at the template's Cap.
        Assert.Same(copy.FindChild("Cap"), gadget.partner);
        Assert.NotSame(template.FindChild("Cap"), gadget.partner);
        Assert.True(copy.ActiveInScene);
    }

    [Fact]
    public void Assets_are_loaded_once_and_shared()
    {
        using var folder = Folder();
        var loop = folder.Loop();
        loop.Load("Room");
        var g = loop.Get<Gadget>("/Room");
        var first = g.card!;

        // Points and side are absent from the file and keep the values Card starts with. The
        // asset's name comes from the file name without its extension, as no name key is given.
        Assert.Equal(("First", 10, Side.Right, "first", "cards/first.yaml"), (first.title, first.points, first.side, first.Name, first.SourcePath));
        // The words yes and no stay text because the field is a string, and the second face, which
        // leaves out isCorrect, gets false.
        Assert.Equal(new[] { ("yes", true), ("no", false) }, first.faces.Select(f => (f.text, f.isCorrect)));
        Assert.Equal("Second card", first.next!.Name);
        // First leads to second and back to the same instance, so a card must be findable by path
        // before its own references are finished.
        Assert.Same(first, first.next.next);

        // Loading the same scene again, followed by a frame, builds new nodes and components,
        // while the assets they refer to remain the same instances.
        loop.Engine.Scenes.LoadScene("Room");
        loop.Frame();
        var again = loop.Get<Gadget>("/Room");
        Assert.NotSame(g, again);
        Assert.Same(first, again.card);
        Assert.Same(g.note, again.note);
        Assert.Same(g.template, again.template);
    }

    [Fact]
    public void Resource_folders_load_in_ordinal_file_name_order_with_distinct_identities()
    {
        using var folder = Folder();
        // The files are written out of order on purpose. The Markdown file and the TextAsset must
        // be left out of a search for cards.
        folder.Write("Resources/Deck/b.yaml", "type: Card\ntitle: b\n")
            .Write("Resources/Deck/a.yaml", "type: Card\ntitle: a\n")
            .Write("Resources/Deck/C.yaml", "type: Card\ntitle: C\n")
            .Write("Resources/Deck/notes.md", "for authors")
            .Write("Resources/Deck/text.yaml", "type: TextAsset\ntext: not a card\n");
        var loop = folder.Loop();

        var cards = loop.Engine.Resources.LoadAll<Card>("Deck");

        // Ordinal order compares character codes, so capital C (67) comes before a (97); a
        // dictionary-like order would put it last.
        Assert.Equal(new[] { "C", "a", "b" }, cards.Select(c => c.title));
        Assert.Equal(3, cards.Select(c => c.Id).Distinct().Count());
        Assert.Equal(cards, loop.Engine.Resources.LoadAll<Card>("Deck"));
        // A missing folder gives an empty result and a warning, not an error.
        Assert.Empty(loop.Engine.Resources.LoadAll<Card>("Missing"));
        Assert.Contains(loop.Log.Warnings, w => w.Text.StartsWith("resource folder \"Resources/Missing\" does not exist", StringComparison.Ordinal));
        // A path that climbs out of the Resources folder finds nothing, although cards/ does
        // exist, and logs the one error counted below. That count also shows that the missing
        // folder and the skipped files logged none.
        Assert.Empty(loop.Engine.Resources.LoadAll<Card>("../cards"));
        Assert.Single(loop.Log.Errors);
    }

    [Fact]
    public void The_build_list_names_the_scenes_in_order()
    {
        using var folder = Folder();
        var loop = folder.Loop();
        Assert.Equal(new[] { "Room", "Empty" }, loop.Engine.Scenes.BuildList);
        // The number is a zero-based position in the build list, so 1 selects Empty.
        loop.Engine.Scenes.LoadScene(1);
        loop.Frame();
        Assert.Equal(("Empty", 1), (loop.Engine.ActiveScene.Name, loop.Engine.ActiveScene.BuildIndex));
    }

    [Fact]
    public void A_scene_with_problems_reports_them_all_and_the_current_scene_stays()
    {
        using var folder = Folder();
        folder.Write("build.yaml", "scenes: [Room, Broken]\n")
            .Write("scenes/Broken.yaml", "nodes:\n  - name: A\n    components:\n      - type: Gadgte\n      - type: Gadget\n        cuont: 2\n        partner: /Nowhere\n");
        var loop = folder.Loop();
        loop.Load("Room");
        var room = loop.Node("/Room");

        loop.Engine.Scenes.LoadScene("Broken");
        loop.Frame();

        // The list is compared whole, so one mistake must not hide the next, and order and wording
        // matter. Positions are line and column counted from 1: the misspelt type is at column 15
        // because six spaces, the dash with its space and "type: " take up 14. The closing line
        // counts the three problems before it.
        Assert.Equal(new[]
        {
            "scenes/Broken.yaml:4:15: unknown component type \"Gadgte\"; did you mean \"Gadget\"?",
            "scenes/Broken.yaml:6:9: Gadget has no field \"cuont\"; did you mean \"count\"?",
            "scenes/Broken.yaml:7:18: no node \"/Nowhere\": the scene has no root \"Nowhere\"",
            "scene \"Broken\" was not loaded (3 problems); staying in \"Room\"",
        }, loop.Log.Errors.Select(e => e.Text));
        Assert.Equal("Room", loop.Engine.ActiveScene.Name);
        // The node fetched before the failed load is still live, so the old scene was kept rather
        // than rebuilt.
        Assert.True(room.ActiveInScene);
    }
}
