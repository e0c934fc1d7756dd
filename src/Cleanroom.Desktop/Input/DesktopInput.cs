using Cleanroom.Platform;
using Cleanroom.Platform.Input;
using Cleanroom.Platform.UI;
using Raylib_cs;

namespace Cleanroom.Desktop;

/// <summary>
/// The window's keyboard and mouse in the frame's input step: they feed the engine's input
/// system (actions, axes, the pointer); the window keys (F1 help, F11 fullscreen, Esc frees the
/// mouse) act here; then every registered feed runs.
/// </summary>
public sealed class DesktopInput : EngineSystem
{
    private readonly List<IDesktopInputFeed> feeds = new();

    // Right after the input system has polled the keyboard and mouse.
    public override int Order => -999;

    public bool HelpVisible { get; set; }

    /// <summary>The mouse is held by the window (hidden, moves as deltas) rather than free as a pointer.</summary>
    public bool MouseCaptured { get; private set; }

    public IReadOnlyList<IDesktopInputFeed> Feeds => feeds;

    /// <summary>Off while a walkthrough plays in the window: the script moves the view, and the real mouse stays free.</summary>
    public bool CursorFollowsMode { get; set; } = true;

    public static readonly IReadOnlyList<KeyHelp> WindowKeys = new KeyHelp[]
    {
        new("F1", "show or hide this help"),
        new("F11", "fullscreen on or off"),
        new("Esc", "pause menu (gives the mouse back)"),
    };

    protected override void Attached()
    {
        InputSystem.Of(Engine).AddSource(new RaylibInputSource(() => MouseCaptured));
        EventSystem.Of(Engine); // made before the first frame, so that it is never added in the middle of one
    }

    public void AddFeed(IDesktopInputFeed feed) => feeds.Add(feed);

    public void CaptureMouse()
    {
        if (MouseCaptured || !CursorFollowsMode) return;
        Raylib.DisableCursor();
        MouseCaptured = true;
    }

    public void FreeMouse()
    {
        if (!MouseCaptured) return;
        Raylib.EnableCursor();
        MouseCaptured = false;
    }

    protected override void ReadInput()
    {
        // Read through the engine's input, so that scripts can press them too.
        var keys = InputSystem.Of(Engine);
        if (keys.GetKeyDown(Key.F1)) HelpVisible = !HelpVisible;
        // Borderless fullscreen keeps the desktop's video mode, so toggling is quick and safe.
        if (keys.GetKeyDown(Key.F11)) Raylib.ToggleBorderlessWindowed();
        for (var i = 0; i < feeds.Count; i++)
        {
            try { feeds[i].Feed(this); }
            catch (Exception ex) { Engine.Log.Error($"{ex.GetType().Name} in {feeds[i].GetType().Name} (input): {ex.Message}"); }
        }
    }
}
