using Cleanroom.Platform;

namespace Cleanroom.Training.Tests.Player;

/// <summary>A headless loop with a build list of empty scenes that records every scene load with its game time.</summary>
public sealed class ShellLoop
{
    public static readonly string[] BuildList = ["Splash", "Login", "SceneMenu", "Door disinfection"];

    public ShellLoop(float frameTime = 0.01f)
    {
        Loop = new HeadlessLoop(frameTime);
        var source = new CodeSceneSource();
        foreach (var name in BuildList) source.Add(name, s => s.Node(name + " root"));
        Loop.Engine.Scenes.Source = source;
        Loop.Engine.Scenes.SetBuildList(BuildList);
        Loop.Engine.Scenes.SceneLoaded.Subscribe(scene => Loads.Add((scene.Name, Loop.Now)));
    }

    public HeadlessLoop Loop { get; }

    public List<(string Scene, double Time)> Loads { get; } = new();

    /// <summary>Runs frames up to the given game time.</summary>
    public void RunTo(double time)
    {
        while (Loop.Now < time - Loop.FrameTime / 2) Loop.Frame();
    }
}
