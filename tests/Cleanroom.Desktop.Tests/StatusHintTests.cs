/*
 * Checks the status hint of an engine: its text, set and cleared through StatusHintLine, and its
 * title, taken from the active scene. The tests use headless scenes and read the result back
 * through StatusHint.Of.
 */
using Cleanroom.Platform;
using Cleanroom.Platform.Rendering;

namespace Cleanroom.Desktop.Tests;

public sealed class StatusHintTests
{
    [Fact]
    public void ContentSetsAndClearsTheHintThroughBoundCalls()
    {
        var loop = new HeadlessLoop();
        loop.Build(s => s.Node("Steps").With<StatusHintLine>());
        var line = loop.Get<StatusHintLine>("Steps");
        // The method is bound by its name as a string, with the text as its argument. The compiler
        // would not notice if Show or Clear were renamed.
        new EventList().Add(line, "Show", "Spray the gloves").Invoke();
        Assert.Equal("Spray the gloves", StatusHint.Of(loop.Engine).Text);
        new EventList().Add(line, "Clear").Invoke();
        Assert.Equal("", StatusHint.Of(loop.Engine).Text);
        Assert.Empty(loop.Log.Errors);
    }

    [Fact]
    public void TheTitleIsTheActiveScenesTrainingTitleAndScreensWithoutOneHaveNone()
    {
        var loop = new HeadlessLoop();
        loop.Engine.Scenes.Source = new CodeSceneSource()
            .Add("Login", s => s.Node("Steps").With<StatusHintLine>())
            .Add("DoorDisinfection", s =>
            {
                // The inactive line comes first, so simply taking the first one found would give
                // the wrong title.
                s.Node("Off").Inactive().With<StatusHintLine>(l => l.title = "Not this one");
                s.Node("Narration").With<StatusHintLine>(l => l.title = "Door disinfection");
            });
        loop.Engine.Scenes.SetBuildList(new[] { "Login", "DoorDisinfection" });
        loop.Load("Login");
        Assert.Equal("", StatusHint.Of(loop.Engine).Title);
        loop.Engine.Scenes.LoadScene("DoorDisinfection");
        // A scene asked for through LoadScene is given a frame to take over before the title is
        // read.
        loop.Frame();
        Assert.Equal("Door disinfection", StatusHint.Of(loop.Engine).Title);
        loop.Engine.Scenes.LoadScene("Login");
        loop.Frame();
        Assert.Equal("", StatusHint.Of(loop.Engine).Title);
    }

    [Fact]
    public void AHintDoesNotOutliveItsScene()
    {
        var loop = new HeadlessLoop();
        loop.Engine.Scenes.Source = new CodeSceneSource()
            .Add("Washroom", s => s.Node("Steps").With<StatusHintLine>())
            .Add("Lab", s => s.Node("Bench"));
        loop.Engine.Scenes.SetBuildList(new[] { "Washroom", "Lab" });
        loop.Load("Washroom");
        loop.Get<StatusHintLine>("Steps").Show("Wash the left palm");
        loop.Engine.Scenes.LoadScene("Lab");
        loop.Frame();
        // Makes sure that the change has happened, so the empty text below belongs to Lab.
        Assert.Equal("Lab", loop.Engine.ActiveScene.Name);
        Assert.Equal("", StatusHint.Of(loop.Engine).Text);
    }
}
