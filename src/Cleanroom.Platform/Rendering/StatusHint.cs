namespace Cleanroom.Platform.Rendering;

/// <summary>
/// The hint line of the on-screen status (for example the current training step). Code sets it
/// through <see cref="Of"/>; content sets it with bound calls to <see cref="Show"/> and
/// <see cref="Clear"/> on a node. A hint belongs to the scene that set it, so a scene load never
/// leaves the previous scene's hint on screen.
/// </summary>
public sealed class StatusHint : EngineSystem
{
    private string text = "";
    private Scene? setIn;

    /// <summary>The engine's status hint, created on first use.</summary>
    public static StatusHint Of(Engine engine) => engine.GetOrAddSystem(() => new StatusHint());

    /// <summary>The hint to show now; empty when none was set in the active scene.</summary>
    public string Text
    {
        get => setIn == Engine.ActiveScene ? text : "";
        set
        {
            text = value ?? "";
            setIn = Engine.ActiveScene;
        }
    }
}
