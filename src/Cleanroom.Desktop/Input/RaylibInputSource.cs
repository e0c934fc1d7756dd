using System.Numerics;
using Cleanroom.Platform.Input;
using Raylib_cs;
using InputMouseButton = Cleanroom.Platform.Input.MouseButton;

namespace Cleanroom.Desktop;

/// <summary>
/// The window's keyboard and mouse as an engine input source: held keys and buttons, the mouse
/// in screen pixels from the bottom-left corner, scrolling, typed text, and mouse movement as
/// deltas while the window holds the mouse. Key presses come from raylib's queue of presses since
/// the last frame as well as from the held state, so a tap that was over before the frame began
/// still counts as a press (the engine's input then lets it go in the next frame), and so does a
/// press of a key whose release was never seen.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    private static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildKeyMap();
    private static readonly Dictionary<KeyboardKey, Key> ByRaylib = Keys.ToDictionary(k => k.Raylib, k => k.Key);

    private readonly Func<bool> mouseCaptured;
    private readonly bool[] wasDown = new bool[Keys.Length];
    private readonly bool[] tapped = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] buttonWasDown = new bool[3];
    private Vector2? lastMouse;

    public RaylibInputSource(Func<bool> mouseCaptured)
    {
        this.mouseCaptured = mouseCaptured;
    }

    public void Poll(InputFrame frame)
    {
        Array.Clear(tapped);
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (!ByRaylib.TryGetValue((KeyboardKey)k, out var pressed)) continue;
            // A key that still reads as held was let go unseen (as when the window changes under it): pressed anew.
            if (frame.IsKeyDown(pressed)) frame.SetKey(pressed, false);
            frame.SetKey(pressed, true);
            tapped[(int)pressed] = true;
        }
        // Only what changed on the real keyboard and mouse is written, so that keys a script holds
        // (a walkthrough in the window) stay held while nobody touches them.
        for (var i = 0; i < Keys.Length; i++)
        {
            var down = Raylib.IsKeyDown(Keys[i].Raylib);
            // A tap already over still has its release written, which the frame holds back one frame.
            if (down != wasDown[i] || (tapped[(int)Keys[i].Key] && !down)) frame.SetKey(Keys[i].Key, down);
            wasDown[i] = down;
        }
        Button(frame, 0, InputMouseButton.Left, Raylib_cs.MouseButton.Left);
        Button(frame, 1, InputMouseButton.Right, Raylib_cs.MouseButton.Right);
        Button(frame, 2, InputMouseButton.Middle, Raylib_cs.MouseButton.Middle);

        var height = Raylib.GetScreenHeight();
        frame.ScreenSize = new Vector2(Raylib.GetScreenWidth(), height);
        var raw = Raylib.GetMousePosition();
        var mouse = new Vector2(raw.X, height - raw.Y);
        if (lastMouse != mouse) frame.MousePosition = mouse;
        lastMouse = mouse;
        frame.Scroll += Raylib.GetMouseWheelMoveV();
        if (mouseCaptured())
        {
            var delta = Raylib.GetMouseDelta();
            frame.MouseDelta = new Vector2(delta.X, -delta.Y);
        }
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c is >= 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) frame.Type(char.ConvertFromUtf32(c));
        }
    }

    private void Button(InputFrame frame, int slot, InputMouseButton button, Raylib_cs.MouseButton raylib)
    {
        var down = Raylib.IsMouseButtonDown(raylib);
        if (Raylib.IsMouseButtonPressed(raylib) && !down)
        {
            // Pressed and let go within the frame: down now, up in the next.
            frame.SetMouseButton(button, true);
            frame.SetMouseButton(button, false);
        }
        else if (down != buttonWasDown[slot]) frame.SetMouseButton(button, down);
        buttonWasDown[slot] = down;
    }

    /// <summary>The raylib key for a key; <see cref="KeyboardKey.Null"/> for <see cref="Key.None"/>.</summary>
    public static KeyboardKey ToRaylib(Key key)
    {
        foreach (var (k, r) in Keys)
            if (k == key) return r;
        return KeyboardKey.Null;
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        for (var i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++) map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (var i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        map.AddRange(new (Key, KeyboardKey)[]
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Delete, KeyboardKey.Delete),
            (Key.Insert, KeyboardKey.Insert), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.UpArrow, KeyboardKey.Up), (Key.DownArrow, KeyboardKey.Down), (Key.LeftArrow, KeyboardKey.Left), (Key.RightArrow, KeyboardKey.Right),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftCtrl, KeyboardKey.LeftControl), (Key.RightCtrl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.LeftBracket, KeyboardKey.LeftBracket),
            (Key.RightBracket, KeyboardKey.RightBracket), (Key.Backslash, KeyboardKey.Backslash), (Key.Semicolon, KeyboardKey.Semicolon),
            (Key.Quote, KeyboardKey.Apostrophe), (Key.Backquote, KeyboardKey.Grave), (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash),
        });
        return map.ToArray();
    }
}
