using Cleanroom.Platform;

namespace Cleanroom.Dialogue;

/// <summary>
/// Clears what is being said: the lines being spoken, every line listener of the dialogue manager,
/// and the lines shown by the scene's first subtitle display. The sound of lines already playing
/// goes on; their ends reach no listener.
/// </summary>
public static class SubtitleReset
{
    /// <summary>Runs the reset in an engine's scene; stops after the lines when there is no dialogue manager.</summary>
    /// <returns>The subtitle display found, or none (also when the reset stopped).</returns>
    public static QuillSubtitles? Run(Engine engine, out bool managerFound)
    {
        DialogueScope.Enter(engine);
        QuillDialogue.activeLines.Clear();
        var manager = QuillDialogue.instance;
        managerFound = manager != null;
        if (manager == null) return null;
        manager.ClearLineEvents();
        var display = engine.FindFirst<QuillSubtitles>();
        display?.linesInRange.Clear();
        return display;
    }
}
