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

    /// <summary>The developer overlay (F3): scene, frame rate, frame time, draw calls.</summary>
    public bool DeveloperVisible { get; set; }

    /// <summary>F11 has made the window a borderless one over the whole monitor.</summary>
    public bool Fullscreen => Cleanroom.Desktop.Fullscreen.IsOn;

    /// <summary>The mouse is held by the window (hidden, moves as deltas) rather than free as a pointer.</summary>
    public bool MouseCaptured { get; private set; }

    public IReadOnlyList<IDesktopInputFeed> Feeds => feeds;

    /// <summary>Off while a walkthrough plays in the window: the script moves the view, and the real mouse stays free.</summary>
    public bool CursorFollowsMode { get; set; } = true;

    public static readonly IReadOnlyList<KeyHelp> WindowKeys = new KeyHelp[]
    {
        new("F1", "show or hide this help"),
        new("F3", "developer overlay: scene, frame rate, frame time, draw calls"),
        new("F11", "fullscreen on or off"),
        new("M", "open or close the wrist menu (in a training)"),
        new("Esc", "pause menu (gives the mouse back)"),
    };

    protected override void Attached()
    {
        InputSystem.Of(Engine).AddSource(new RaylibInputSource(() => MouseCaptured));
        EventSystem.Of(Engine); // made before the first frame, so that it is never added in the middle of one
    }

    public void AddFeed(IDesktopInputFeed feed) => feeds.Add(feed);

    /// <summary>
    /// A window shortcut went down this frame and may act. While a text field has the keyboard focus,
    /// keys that type (letters, digits, punctuation, space) are text and act as nothing else; the
    /// F-keys, Esc and the other keys that type nothing act everywhere.
    /// </summary>
    public static bool ShortcutDown(Engine engine, Key key) =>
        InputSystem.Of(engine).GetKeyDown(key) && !(Types(key) && EventSystem.TextFieldFocused(engine));

    public bool ShortcutDown(Key key) => ShortcutDown(Engine, key);

    /// <summary>The key types a character when a text field has the focus.</summary>
    public static bool Types(Key key) => key is >= Key.A and <= Key.Z or >= Key.Digit0 and <= Key.Digit9 or Key.Space
        or Key.Minus or Key.Equals or Key.LeftBracket or Key.RightBracket or Key.Backslash or Key.Semicolon
        or Key.Quote or Key.Backquote or Key.Comma or Key.Period or Key.Slash;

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
        if (ShortcutDown(Key.F1)) HelpVisible = !HelpVisible;
        if (ShortcutDown(Key.F3)) DeveloperVisible = !DeveloperVisible;
        if (ShortcutDown(Key.F11)) Cleanroom.Desktop.Fullscreen.Toggle();
        for (var i = 0; i < feeds.Count; i++)
        {
            try { feeds[i].Feed(this); }
            catch (Exception ex) { Engine.Log.Error($"{ex.GetType().Name} in {feeds[i].GetType().Name} (input): {ex.Message}"); }
        }
    }
}
