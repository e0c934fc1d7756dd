namespace Cleanroom.Platform.Rendering;

/// <summary>
/// The hint line of the on-screen status (for example the current training step). Code sets it
/// through <see cref="Of"/>; content sets it with bound calls to <see cref="Show"/> and
/// <see cref="Clear"/> on a node. A hint belongs to the scene that set it, so a scene load never
/// leaves the previous scene's hint on screen. <see cref="Title"/> is the active scene's training
/// title, set in content on its <see cref="StatusHintLine"/>.
/// </summary>
public sealed class StatusHint : EngineSystem
{
    private string text = "";
    private Scene? setIn;

    /// <summary>The engine's status hint, created on first use.</summary>
    public static StatusHint Of(Engine engine) => engine.GetOrAddSystem(() => new StatusHint());

    /// <summary>The title of the training in the active scene: the first active hint line's that has one; empty when none has.</summary>
    public string Title
    {
        get
        {
            var lines = Engine.FindAll<StatusHintLine>();
            for (var i = 0; i < lines.Count; i++)
            {
                var line = lines[i];
                if (line.isActiveAndEnabled && line.Node.Scene == Engine.ActiveScene && !string.IsNullOrEmpty(line.title)) return line.title;
            }
            return "";
        }
    }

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
