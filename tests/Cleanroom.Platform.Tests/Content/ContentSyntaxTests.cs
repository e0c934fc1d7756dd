/*
 * Feeds malformed, overly nested and empty YAML to the content check, the scene loader, the
 * walkthrough parser and ContentFile.Parse, and expects a problem with a file, line and column
 * instead of an exception. Depth counts each open list or mapping, including the block ones around
 * the brackets, and 256 is the last level accepted. The expected columns follow from that, so
 * changing a test's head text or the limit means working them out again.
 */
namespace Cleanroom.Platform.Tests.Content;

/// <summary>Texts the YAML reader refuses or finds empty, in every kind of file that is read as YAML.</summary>
public class ContentSyntaxTests
{
    private const string TooDeep = "YAML syntax: lists and mappings are nested more than 256 levels deep";

    /// <summary>About 100 KB of opening brackets, as a hostile or broken file might hold.</summary>
    private static readonly string Brackets = new('[', 50_000);

    /// <summary>
    /// The column is the length of the last line's head plus the number of brackets up to the first
    /// one too many. After "nodes: " (7 characters) one mapping is open, so the 256th bracket opens
    /// level 257, at column 7 + 256 = 263. In the template a mapping and a list are open, so the
    /// 255th does, at 4 + 255 = 259.
    /// </summary>
    [Theory]
    [InlineData("scenes/S.yaml", "nodes: ", "scenes/S.yaml:1:263: ")]
    [InlineData("templates/T.yaml", "name: T\nchildren:\n  - ", "templates/T.yaml:3:259: ")]
    [InlineData("notes/deep.yaml", "type: TextAsset\ntext: ", "notes/deep.yaml:2:262: ")]
    [InlineData("build.yaml", "scenes: ", "build.yaml:1:264: ")]
    public void Lists_nested_without_end_are_a_problem_at_the_place_they_go_too_deep(string file, string head, string at)
    {
        using var folder = new ContentFolder(
            ("build.yaml", "scenes: [S]\n"),
            ("scenes/S.yaml", "nodes:\n  - name: A\n"));
        // Replaces one of the two files above or adds a new one. No scene refers to the template
        // or the note, so the check has to read files that nothing uses.
        folder.Write(file, head + Brackets + "\n");

        var result = ContentCheck.Run(folder.Dir, new[] { typeof(ContentFolder).Assembly });

        Assert.Contains(at + TooDeep, result.Problems.Select(p => p.ToString()));
    }

    [Fact]
    public void A_scene_nested_without_end_fails_to_load_with_its_position()
    {
        using var folder = new ContentFolder(
            ("build.yaml", "scenes: [S]\n"),
            ("scenes/S.yaml", "nodes:\n  - name: A\n    position: " + Brackets + "\n"));
        var loop = folder.Loop();

        Assert.False(loop.Engine.Scenes.LoadNow("S"));
        // Three levels are open before the brackets (mapping, list, mapping), so the 254th is too
        // deep: 14 + 254 = 268.
        Assert.Contains(loop.Log.Errors, e => e.Text == "scenes/S.yaml:3:268: " + TooDeep);
    }

    [Fact]
    public void A_walkthrough_nested_without_end_is_a_problem_at_its_place()
    {
        var walkthrough = Walkthrough.Parse("steps:\n  - wait: " + Brackets + "\n", "walkthroughs/Room.yaml", "Room", out var problems);

        Assert.Null(walkthrough);
        // Walkthrough problems carry no "YAML syntax: " prefix, so TooDeep cannot be reused here.
        Assert.Equal(new[] { "walkthroughs/Room.yaml:2:264: lists and mappings are nested more than 256 levels deep" }, problems.Select(p => p.ToString()));
    }

    [Fact]
    public void Nesting_as_deep_as_authored_content_goes_is_read()
    {
        // The outer mapping and 255 lists make exactly 256 levels, the deepest nesting accepted.
        var file = ContentFile.Parse("scenes/S.yaml", "nodes: " + new string('[', 255) + new string(']', 255) + "\n");
        Assert.Null(file.Syntax);
    }

    /// <summary>
    /// No text, only a comment, a bare null and a lone document marker all hold no content, and all
    /// give the same problem at 1:1.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("# the room comes later\n")]
    [InlineData("~\n")]
    [InlineData("---\n")]
    public void An_empty_scene_file_is_a_problem_in_the_check_and_at_load(string text)
    {
        using var folder = new ContentFolder(
            ("build.yaml", "scenes: [Empty]\n"),
            ("scenes/Empty.yaml", text));
        const string Expected = "scenes/Empty.yaml:1:1: the scene file is empty; it lists its nodes under \"nodes\"";

        var result = ContentCheck.Run(folder.Dir, new[] { typeof(ContentFolder).Assembly });
        Assert.Equal(new[] { Expected }, result.Problems.Select(p => p.ToString()));

        var loop = folder.Loop();
        Assert.False(loop.Engine.Scenes.LoadNow("Empty"));
        // The check and the loader must word the problem alike, hence the one shared constant.
        Assert.Contains(loop.Log.Errors, e => e.Text == Expected);
    }

    /// <summary>
    /// The counterpart to the empty file: an empty list under "nodes" is a deliberate statement and
    /// valid.
    /// </summary>
    [Fact]
    public void A_scene_that_lists_no_nodes_is_still_an_empty_scene()
    {
        using var folder = new ContentFolder(
            ("build.yaml", "scenes: [Empty]\n"),
            ("scenes/Empty.yaml", "nodes: []\n"));
        Assert.Empty(ContentCheck.Run(folder.Dir, new[] { typeof(ContentFolder).Assembly }).Problems);
    }

    /// <summary>
    /// Line and column count from 1 and name the first tab, not the key after it: four spaces and a
    /// tab give column 5, two spaces and two tabs give 3.
    /// </summary>
    [Theory]
    [InlineData("nodes:\n\t- name: A\n", 2, 1)]
    [InlineData("nodes:\n  - name: A\n    components:\n\t- Marker\n", 4, 1)]
    [InlineData("nodes:\n  - name: A\n    children:\n    \t- name: B\n", 4, 5)]
    [InlineData("nodes:\n  - name: A\n    tag: x\n\t  layer: 1\n", 4, 1)]
    [InlineData("nodes:\n  - name: A\n    tag: x\n  \t\tlayer: 1\n", 4, 3)]
    public void A_tab_in_the_indentation_is_reported_where_the_tab_is(string text, int line, int column)
    {
        var file = ContentFile.Parse("scenes/S.yaml", text);

        Assert.NotNull(file.Syntax);
        Assert.Equal(("scenes/S.yaml", line, column), (file.Syntax.File, file.Syntax.Line, file.Syntax.Column));
        Assert.Contains("tab", file.Syntax.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_walkthrough_the_parser_gives_up_on_is_a_problem_not_a_crash()
    {
        Assert.Null(Walkthrough.Parse("steps:\n  - wait: [1,\n\t2]\n", "walkthroughs/Room.yaml", "Room", out var problems));
        // Here the tab stands inside an open bracket, and the position given is the 1 just after
        // that bracket, not the tab on the next line.
        Assert.Equal(new[] { "walkthroughs/Room.yaml:2:12: the text cannot be read as YAML from here on (an unclosed bracket or quote?)" }, problems.Select(p => p.ToString()));
    }

    [Fact]
    public void A_tab_in_a_walkthrough_is_reported_where_the_tab_is()
    {
        Assert.Null(Walkthrough.Parse("steps:\n  - wait: 1\n\t- wait: 2\n", "walkthroughs/Room.yaml", "Room", out var problems));
        var p = Assert.Single(problems);
        Assert.Equal((3, 1), (p.Line, p.Column));
    }
}
