/*
 * Carries a desktop mode's mouse state to the window: each frame's Feed call reads Captured and
 * takes or frees the mouse to match, while Heading and KeyMap only supply text for the help.
 */
using Raylib_cs;

namespace Cleanroom.Desktop;

/// <summary>The desktop mode in the window: the cursor hides and locks while the mode holds the mouse; its keys go into the help.</summary>
public sealed class DesktopModeFeed : IDesktopInputFeed
{
    public DesktopModeFeed(DesktopMode mode)
    {
        Mode = mode;
    }

    public DesktopMode Mode { get; }

    public string Heading => "Playing";

    /// <summary>
    /// Display text only: Feed reads none of these keys, so editing a line changes the help and not
    /// the control.
    /// </summary>
    public IReadOnlyList<KeyHelp> KeyMap { get; } = new KeyHelp[]
    {
        new("click into the scene", "take the mouse for looking around (Esc: pause menu)"),
        new("mouse", "look around"),
        new("W A S D", "walk"),
        new("C, or hold Left Ctrl", "crouch, to reach low things"),
        new("left click", "take what the crosshair names, let go of it, press a button"),
        new("Shift + left click", "the same with the left hand"),
        new("right click", "trigger of the hand (spray, cut)"),
        new("F", "hold out your other hand in front of you to aim at it (your own glove), or take it back"),
        new("V", "turn the held-out hand over: palm up or back up"),
        new("mouse wheel", "hold the thing in your hand nearer or farther"),
        new("H", "hear the narrator's line again"),
        new("M", "wrist menu: back to the start, or quit"),
    };

    public void Feed(DesktopInput input)
    {
        // Applied on every call, not just on a change, so both calls must bear repeating; a new
        // Captured value reaches the cursor at the next Feed.
        if (Mode.Captured) input.CaptureMouse();
        else input.FreeMouse();
    }
}
