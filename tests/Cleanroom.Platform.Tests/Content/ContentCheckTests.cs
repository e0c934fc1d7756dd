/*
 * Runs the content check over the repository's own content and over a folder with planted
 * mistakes, and loads scenes through the engine to see that they work. Real content is resolved
 * against the platform and training assemblies, while made-up content uses the test assembly,
 * where types such as Card live. The planted folder is a good one with broken files written into
 * it, so the list of problems can be compared in full.
 */
using System.Reflection;

namespace Cleanroom.Platform.Tests.Content;

public class ContentCheckTests
{
    /// <summary>
    /// Content names its types as text, so the assemblies that define them must be passed in. The
    /// training one is loaded by name.
    /// </summary>
    private static readonly Assembly[] Trainer = { typeof(Engine).Assembly, Assembly.Load("Cleanroom.Training") };

    [Fact]
    public void The_repository_content_has_no_problems()
    {
        var result = ContentCheck.Run(ContentFolder.Repository(), Trainer);
        // Compares texts and not a count, so a failure prints the problems themselves.
        Assert.Empty(result.Problems.Select(p => p.ToString()));
        Assert.True(result.Scenes >= 1);
        Assert.Equal($"checked {result.Scenes} scene{(result.Scenes == 1 ? "" : "s")}, {result.Templates} templates, {result.Assets} assets: 0 problems", result.Summary);
    }

    [Fact]
    public void The_sandbox_runs_its_bound_calls_in_order()
    {
        var loop = new HeadlessLoop();
        ContentLibrary.Attach(loop.Engine, ContentFolder.Repository(), Trainer);
        loop.Load("Sandbox");
        // The lamp must start switched off, or finding it on at the end would prove nothing about
        // the bound calls.
        Assert.False(loop.Node("/Ceiling/LampB").ActiveSelf);

        loop.Advance(3);

        Assert.Empty(loop.Log.Errors);
        Assert.Equal(new[] { "sandbox: second lamp on", "sandbox: tour done" }, loop.Log.Texts.Where(t => t.StartsWith("sandbox:", StringComparison.Ordinal)));
        Assert.True(loop.Node("/Ceiling/LampB").ActiveInScene);
    }

    /// <summary>
    /// The second row would lead to scenes/Demo.yaml, which exists, so its refusal is about the
    /// form of the name and not about a missing file.
    /// </summary>
    [Theory]
    [InlineData("samples/Demo", true)]
    [InlineData("samples/../Demo", false)]
    [InlineData("/samples/Demo", false)]
    [InlineData("samples//Demo", false)]
    public void Scenes_in_subfolders_load_by_their_path_under_scenes(string name, bool loads)
    {
        using var folder = new ContentFolder(
            ("build.yaml", "scenes: [Demo]\n"),
            ("scenes/Demo.yaml", "nodes:\n  - name: Top\n"),
            ("scenes/samples/Demo.yaml", "nodes:\n  - name: Nested\n"));
        var loop = folder.Loop();
        Assert.Equal(loads, loop.Engine.Scenes.LoadNow(name));
        if (loads) Assert.NotNull(loop.Engine.FindNode("Nested"));
        else Assert.Contains(loop.Log.Errors, e => e.Text.Contains("is not a scene name"));
        // Listed although build.yaml names just Demo, so the names come from more than the build
        // list.
        Assert.Contains("samples/Demo", folder.Library().SceneNames());
    }

    [Fact]
    public void A_check_reads_every_file_and_reports_each_problem_once_in_file_order()
    {
        using var folder = ContentRoundTripTests.Folder();
        // Each write plants one mistake. Unlisted.yaml is missing from the build list and still
        // gets read.
        folder.Write("build.yaml", "scenes: [Room, Nowhere]\n")
            .Write("scenes/Unlisted.yaml", "nodes:\n  - name: A\n    components: [Gadgte]\n")
            .Write("templates/Unused.yaml", "name: U\nlayer: 40\n")
            .Write("notes/broken.yaml", "type: TextAsset\ntext: [1\n")
            .Write("Resources/Deck/one.yaml", "type: Card\npoints: many\n")
            .Write("walkthroughs/Room.yaml", "steps:\n  - wait: soon\n")
            .Write("walkthroughs/Gone.yaml", "steps:\n  - wait: 1\n");

        var result = ContentCheck.Run(folder.Dir, new[] { typeof(ContentFolder).Assembly });

        // Capital letters sort before small ones in this order, so "Resources" comes ahead of
        // "build.yaml".
        Assert.Equal(new[]
        {
            "Resources/Deck/one.yaml:2:9: field \"points\" of Card needs a whole number, not \"many\"",
            "build.yaml:1:16: scene \"Nowhere\" has no file scenes/Nowhere.yaml",
            "notes/broken.yaml:3:1: YAML syntax: While parsing a flow sequence, did not find expected ',' or ']'.",
            "scenes/Unlisted.yaml:3:18: unknown component type \"Gadgte\"; did you mean \"Gadget\"?",
            "templates/Unused.yaml:2:8: a layer is 0 to 31, not 40",
            "walkthroughs/Gone.yaml:1:1: the walkthrough starts in scene \"Gone\", which is not in scenes/",
            "walkthroughs/Room.yaml:2:11: \"soon\" is not a number of seconds",
        }, result.Problems.Select(p => p.ToString()));
        Assert.Equal("checked 3 scenes, 2 templates, 5 assets: 7 problems", result.Summary);
    }
}
