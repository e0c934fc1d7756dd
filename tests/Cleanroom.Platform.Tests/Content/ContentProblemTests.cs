/*
 * Pins the exact text and position of the problems reported for faulty scenes. Each case is a few
 * lines of YAML that Folder appends to a fixed scene head and surrounds with helper files, some of
 * them faulty on purpose. Problems builds the scene, checks that the build failed and left no
 * nodes, and returns the messages. Because whole messages are compared, a change of wording,
 * suggestion or column in the content reader has to be repeated here.
 */
namespace Cleanroom.Platform.Tests.Content;

public class ContentProblemTests
{
    // Every row is the body of node /A (two-space indented under "nodes:"), which has a child Lamp.
    private const string Head = "nodes:\n  - name: A\n    children:\n      - name: Lamp\n";

    private static ContentFolder Folder(string body) => new(
        ("build.yaml", "scenes: [S]\n"),
        ("scenes/S.yaml", Head + body),
        ("templates/Vial.yaml", ContentRoundTripTests.Vial),
        ("templates/Loop.yaml", "name: Loop\nchildren:\n  - template: templates/Middle.yaml\n"),
        ("templates/Middle.yaml", "name: Middle\nchildren:\n  - template: templates/Loop.yaml\n"),
        ("templates/Absolute.yaml", "name: Absolute\ncomponents:\n  - type: Gadget\n    partner: /A\n"),
        ("notes/hello.yaml", "type: TextAsset\ntext: hi\n"),
        ("notes/bad.yaml", "type: Cardd\n"),
        ("notes/odd.xyz", "?"));

    /// <summary>
    /// For faulty bodies alone, since a scene that builds fails the first check here.
    /// </summary>
    private static string[] Problems(string body)
    {
        using var folder = Folder(body);
        // Building by name reads the scene and what it refers to, in contrast to a content check,
        // which goes through the whole folder.
        var result = folder.Library().Build("S");
        Assert.False(result.Succeeded);
        // A failed build hands out no roots at all, so a caller cannot go on with half a scene.
        Assert.Empty(result.Roots);
        // Copies the messages into an array that the test can compare once the folder is gone.
        return result.Problems.ToArray();
    }

    /// <summary>
    /// Lines and columns count from 1. In "    layer: 32" the value follows four spaces and the
    /// seven characters of "layer: ", so it stands at column 12. A bad value is reported where the
    /// value starts, an unknown key where the key starts, and a bad list entry at that entry. A
    /// fault inside a template or asset carries that file's name and position, not those of the
    /// scene line that refers to it. For the loop, that is Middle.yaml, where Loop is asked for a
    /// second time.
    /// </summary>
    [Theory]
    // YAML syntax
    [InlineData("    tag: \"open\n", "scenes/S.yaml:5:10: YAML syntax: While scanning a quoted scalar, found unexpected end of stream.")]
    [InlineData("    tag: x\n   layer: 1\n", "scenes/S.yaml:6:4: YAML syntax: While parsing a block collection, did not find expected '-' indicator.")]
    [InlineData("    tag: a\n    tag: b\n", "scenes/S.yaml:6:5: YAML syntax: Duplicate key tag")]
    // unknown component or field, with a near miss
    [InlineData("    components:\n      - type: Gadgte\n", "scenes/S.yaml:6:15: unknown component type \"Gadgte\"; did you mean \"Gadget\"?")]
    [InlineData("    components: [Twin]\n", "scenes/S.yaml:5:18: component type \"Twin\" is ambiguous (Cleanroom.Platform.Tests.Content.First.Twin, Cleanroom.Platform.Tests.Content.Second.Twin); write it in full")]
    [InlineData("    components:\n      - type: Gadget\n        cuont: 2\n", "scenes/S.yaml:7:9: Gadget has no field \"cuont\"; did you mean \"count\"?")]
    [InlineData("    components:\n      - type: Gadget\n        hidden: 2\n", "scenes/S.yaml:7:9: field \"hidden\" of Gadget cannot be set from content (it is not public or marked [Authored])")]
    [InlineData("    chidren: []\n", "scenes/S.yaml:5:5: a node has no \"chidren\"; did you mean \"children\"?")]
    // a value of the wrong kind
    [InlineData("    components:\n      - type: Gadget\n        count: many\n", "scenes/S.yaml:7:16: field \"count\" of Gadget needs a whole number, not \"many\"")]
    [InlineData("    components:\n      - type: Gadget\n        offset: [1, 2]\n", "scenes/S.yaml:7:17: field \"offset\" of Gadget needs a list of 3 numbers, not a list")]
    [InlineData("    components:\n      - type: Gadget\n        side: Rigth\n", "scenes/S.yaml:7:15: field \"side\" of Gadget has no value \"Rigth\" (it is one of Left, Right); did you mean \"Right\"?")]
    [InlineData("    components:\n      - type: Gadget\n        numbers: [1, x]\n", "scenes/S.yaml:7:22: an entry of field \"numbers\" of Gadget needs a whole number, not \"x\"")]
    [InlineData("    components:\n      - type: Gadget\n        tint: \"#12345\"\n", "scenes/S.yaml:7:15: field \"tint\" of Gadget needs a colour (\"#rrggbb\", \"#rrggbbaa\" or [r, g, b, a]), not \"#12345\"")]
    [InlineData("    components:\n      - type: Gadget\n        chain: [1]\n", "scenes/S.yaml:7:16: field \"chain\" of Gadget needs a mapping of Chain fields, not a list")]
    [InlineData("    layer: 32\n", "scenes/S.yaml:5:12: a layer is 0 to 31, not 32")]
    [InlineData("    components:\n      - type: Gadget\n        picture: notes/hello.yaml\n", "scenes/S.yaml:7:18: field \"picture\" of Gadget needs a Texture2D, and \"notes/hello.yaml\" is a TextAsset")]
    [InlineData("    components:\n      - type: Gadget\n        peer: /A:AudioSource\n", "scenes/S.yaml:7:15: field \"peer\" of Gadget needs a Gadget; AudioSource is not one")]
    // references to what does not exist
    [InlineData("    components:\n      - type: Gadget\n        partner: /Nowhere\n", "scenes/S.yaml:7:18: no node \"/Nowhere\": the scene has no root \"Nowhere\"")]
    [InlineData("    components:\n      - type: Gadget\n        partner: /A/Lmap\n", "scenes/S.yaml:7:18: no node \"/A/Lmap\": /A has no child \"Lmap\"; did you mean \"Lamp\"?")]
    [InlineData("    components:\n      - type: Gadget\n        partner: A/Lamp\n", "scenes/S.yaml:7:18: a node path in a scene starts with \"/\" at the scene's roots (\"/A/Lamp\")")]
    [InlineData("    components:\n      - type: Gadget\n        source: /A\n", "scenes/S.yaml:7:17: /A has no AudioSource")]
    [InlineData("    components:\n      - type: Gadget\n        note: notes/missing.yaml\n", "scenes/S.yaml:7:15: asset file \"notes/missing.yaml\" does not exist")]
    [InlineData("    components:\n      - type: Gadget\n        card: notes/bad.yaml\n", "notes/bad.yaml:1:7: unknown asset type \"Cardd\"; did you mean \"Card\"?")]
    [InlineData("    components:\n      - type: Gadget\n        note: ../outside.yaml\n", "scenes/S.yaml:7:15: \"../outside.yaml\" is not a path inside the content folder (no \"..\" or unusual characters)")]
    [InlineData("    components:\n      - type: Gadget\n        template: templates/Nope.yaml\n", "scenes/S.yaml:7:19: template file \"templates/Nope.yaml\" does not exist")]
    [InlineData("      - template: templates/Absolute.yaml\n", "templates/Absolute.yaml:4:14: inside a template, node paths start at the template's root (\"Cap/Seal\", \".\" for the root itself), not \"/A\"")]
    // bound calls
    [InlineData("    components:\n      - type: Gadget\n        onFire:\n          - { target: /A, component: Gadget, method: Fier }\n", "scenes/S.yaml:8:54: Gadget has no method \"Fier\"; did you mean \"Fire\"?")]
    [InlineData("    components:\n      - type: Gadget\n        onFire:\n          - { target: /A, component: Gadget, method: Count, arg: lots }\n", "scenes/S.yaml:8:66: the argument \"lots\" does not fit Gadget.Count (int)")]
    [InlineData("    components:\n      - type: Gadget\n        onFire:\n          - { target: /A, component: Gadget, method: Count }\n", "scenes/S.yaml:8:54: Gadget.Count needs an argument (int)")]
    [InlineData("    components:\n      - type: Gadget\n        onFire:\n          - { target: /A, component: Gadget, method: Fire, arg: 1 }\n", "scenes/S.yaml:8:65: Gadget.Fire takes no argument")]
    [InlineData("    components:\n      - type: Gadget\n        onFire:\n          - { target: /A, method: SetActiv, arg: false }\n", "scenes/S.yaml:8:35: SceneNode has no method \"SetActiv\"; did you mean \"SetActive\"?")]
    [InlineData("    components:\n      - type: Gadget\n        onFire:\n          - { target: /A/Lamp, component: Gadget, method: Fire }\n", "scenes/S.yaml:8:43: /A/Lamp has no Gadget")]
    [InlineData("    components:\n      - type: Gadget\n        onFire:\n          - { target: /A, component: Gadget, method: Point, arg: /Gone }\n", "scenes/S.yaml:8:66: no node \"/Gone\": the scene has no root \"Gone\"")]
    [InlineData("    components:\n      - type: Gadget\n        onFire:\n          - { target: /A, component: Gadget, method: Fire, args: 1 }\n", "scenes/S.yaml:8:60: a bound call has no \"args\"; did you mean \"arg\"?")]
    // paths through siblings of the same name, and templates that include themselves
    [InlineData("      - name: Lamp\n    components:\n      - type: Gadget\n        partner: /A/Lamp\n", "scenes/S.yaml:8:18: node path \"/A/Lamp\" is ambiguous: /A has 2 children named \"Lamp\"")]
    [InlineData("      - template: templates/Loop.yaml\n", "templates/Middle.yaml:3:15: template \"templates/Loop.yaml\" includes itself (templates/Loop.yaml → templates/Middle.yaml → templates/Loop.yaml)")]
    [InlineData("      - template: templates/Vial.yaml\n        overrides:\n          Cp: { tag: x }\n", "scenes/S.yaml:7:11: no node \"Cp\": the template copy \"Vial\" has no child \"Cp\"; did you mean \"Cap\"?")]
    public void Each_problem_is_reported_at_its_line_and_column(string body, string expected)
    {
        // Comparing with a list of one also shows that a mistake causes no follow-on messages, for
        // instance about a component that could not be made.
        Assert.Equal(new[] { expected }, Problems(body));
    }

    [Fact]
    public void A_file_no_loader_reads_is_a_problem_of_that_file()
    {
        // The reference itself is well formed and the file exists, so the fault is put on the
        // file, at its first character.
        var problems = Problems("    components:\n      - type: Gadget\n        note: notes/odd.xyz\n");
        // Compares just the start, because the list of known extensions goes on and grows with
        // each loader that is registered.
        Assert.StartsWith("notes/odd.xyz:1:1: no loader reads \".xyz\" files (known: .yaml, ", Assert.Single(problems), StringComparison.Ordinal);
    }

    [Fact]
    public void Every_problem_of_a_scene_is_reported_in_one_load()
    {
        // Five independent mistakes at different depths: one on the node, three in fields of a
        // component, and one in the name of a second component. Reading has to continue past each
        // of them to find the next.
        var problems = Problems("    layer: -1\n    components:\n      - type: Gadget\n        count: x\n        speed: y\n        partner: /B\n      - Nope\n");
        Assert.Equal(new[]
        {
            "scenes/S.yaml:5:12: a layer is 0 to 31, not -1",
            "scenes/S.yaml:8:16: field \"count\" of Gadget needs a whole number, not \"x\"",
            "scenes/S.yaml:9:16: field \"speed\" of Gadget needs a number, not \"y\"",
            "scenes/S.yaml:11:9: unknown component type \"Nope\"",
            "scenes/S.yaml:10:18: no node \"/B\": the scene has no root \"B\"",
        }, problems);
    }
}
