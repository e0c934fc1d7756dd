using Cleanroom.Platform;

namespace Cleanroom.Training.Tests.Scenes;

/// <summary>Logs its text once, at start.</summary>
public sealed class Greeter : Behaviour
{
    public string text = "";

    protected override void Start() => Log.Info(text, Node);
}
