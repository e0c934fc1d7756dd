/*
 * Exercises scene loading through `Engine.Scenes` on a headless loop. `WithScenes` registers three
 * code-built scenes, one of which throws while building, and starts in "Splash". The tests then
 * request a load, a reload or a quit. Load requests take effect only when `loop.Frame()` runs, so
 * state is checked after a frame, and in one test before it as well.
 */
using Cleanroom.Platform;

namespace Cleanroom.Platform.Tests.Scene;

public class SceneManagerTests
{
    /// <summary>
    /// The order given to `SetBuildList` fixes the indices: Splash 0, Login 1, Broken 2. The error
    /// texts expected below list the scenes in that order, so adding or reordering scenes changes
    /// them.
    /// </summary>
    private static HeadlessLoop WithScenes()
    {
        var loop = new HeadlessLoop();
        loop.Engine.Scenes.Source = new CodeSceneSource()
            .Add("Splash", s => s.Node("Logo").With<Probe>())
            .Add("Login", s => s.Node("Form").With<Probe>())
            .Add("Broken", _ => throw new InvalidDataException("Broken.yaml:3:5: unknown component \"Dor\""));
        loop.Engine.Scenes.SetBuildList(new[] { "Splash", "Login", "Broken" });
        loop.Load("Splash");
        return loop;
    }

    [Theory]
    [InlineData("name")]
    [InlineData("index")]
    public void A_load_replaces_the_scene_at_the_end_of_the_frame(string by)
    {
        var loop = WithScenes();
        var logo = loop.Get<Probe>("Logo");
        // The list is fetched while the probe is alive, so the entries written during its teardown
        // can still be read afterwards.
        var journal = logo.Journal;
        if (by == "name") loop.Engine.Scenes.LoadScene("Login");
        else loop.Engine.Scenes.LoadScene(1);
        // `LoadScene` only records the request; the old node must survive until the frame runs.
        Assert.True(logo.IsAlive);
        loop.Frame();
        Assert.False(logo.IsAlive);
        // After the first three entries, exactly one update precedes the teardown, so the old
        // scene still gets its update before it is disabled and destroyed.
        Assert.Equal(new[] { "Logo.Update", "Logo.OnDisable", "Logo.OnDestroy" }, journal.Skip(3));
        Assert.Equal(("Login", 1), (loop.Engine.ActiveScene.Name, loop.Engine.Scenes.ActiveBuildIndex));
        Assert.NotNull(loop.Engine.FindNode("Form"));
    }

    [Fact]
    public void Reloading_builds_the_active_scene_afresh()
    {
        var loop = WithScenes();
        var first = loop.Get<Probe>("Logo");
        loop.Engine.Scenes.ReloadActiveScene();
        loop.Frame();
        Assert.False(first.IsAlive);
        // Both scenes have a node called "Logo", so only the reference comparison shows that the
        // probe was rebuilt.
        Assert.NotSame(first, loop.Get<Probe>("Logo"));
    }

    [Theory]
    [InlineData("Menu", "scene \"Menu\" is not in the build list; known scenes: 0 Splash, 1 Login, 2 Broken")]
    [InlineData("7", "scene index 7 is not in the build list; known scenes: 0 Splash, 1 Login, 2 Broken")]
    [InlineData("-1", "scene index -1 is not in the build list; known scenes: 0 Splash, 1 Login, 2 Broken")]
    public void An_unknown_scene_is_logged_and_the_current_scene_stays(string which, string message)
    {
        var loop = WithScenes();
        // Numeric cases go to the index overload and "Menu" to the name overload; the two word
        // their errors differently.
        if (int.TryParse(which, out var index)) loop.Engine.Scenes.LoadScene(index);
        else loop.Engine.Scenes.LoadScene(which);
        loop.Frame();
        Assert.Equal(message, Assert.Single(loop.Log.Errors).Text);
        Assert.Equal("Splash", loop.Engine.ActiveScene.Name);
        Assert.True(loop.Node("Logo").IsAlive);
    }

    [Fact]
    public void A_scene_that_fails_to_build_reports_its_problems_and_the_current_scene_stays()
    {
        var loop = WithScenes();
        loop.Engine.Scenes.LoadScene("Broken");
        loop.Frame();
        // The order matters: the builder's exception comes first, prefixed with its type name,
        // then the summary with the problem count and the scene that stays.
        Assert.Equal(new[]
        {
            "InvalidDataException: Broken.yaml:3:5: unknown component \"Dor\"",
            "scene \"Broken\" was not loaded (1 problem); staying in \"Splash\"",
        }, loop.Log.Errors.Select(e => e.Text));
        Assert.True(loop.Node("Logo").ActiveInScene);
    }

    [Fact]
    public void Quit_is_a_request_the_program_reads()
    {
        var loop = WithScenes();
        Assert.False(loop.Engine.QuitRequested);
        loop.Engine.Scenes.Quit();
        // No frame runs in between, so the flag is set by the call itself.
        Assert.True(loop.Engine.QuitRequested);
    }
}
