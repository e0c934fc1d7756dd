using System.Numerics;
using System.Text;

namespace Cleanroom.Platform.Input;

/// <summary>
/// The input state being built for one frame. Held keys, buttons, control values, the mouse
/// position and the screen size carry over from the last frame until a source changes them; typed
/// text, scrolling and mouse movement are this frame's only. A key or button that a source presses
/// and releases within one frame (a tap shorter than the frame) still counts: it reads as down in
/// this frame and goes up in the next.
/// </summary>
public sealed class InputFrame
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly bool[] keys = new bool[KeyCount];
    private readonly bool[] keysPressedNow = new bool[KeyCount];
    private readonly bool[] keysReleaseNext = new bool[KeyCount];
    private readonly bool[] mouseButtons = new bool[3];
    private readonly bool[] buttonsPressedNow = new bool[3];
    private readonly bool[] buttonsReleaseNext = new bool[3];
    private readonly Dictionary<string, float> controls = new(StringComparer.OrdinalIgnoreCase);
    private readonly StringBuilder typed = new();
    private Vector2? mouseDelta;

    /// <summary>The mouse in screen pixels from the bottom-left corner, y up.</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>The window's drawable size in pixels.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    public Vector2 Scroll { get; set; }

    /// <summary>Mouse movement this frame; by default the change of <see cref="MousePosition"/> (a locked cursor sets it).</summary>
    public Vector2? MouseDelta
    {
        get => mouseDelta;
        set => mouseDelta = value;
    }

    /// <summary>Characters typed this frame, in order (text entry, after the layout and shift are applied).</summary>
    public string TypedText => typed.ToString();

    public bool IsKeyDown(Key key) => keys[(int)key];

    public void SetKey(Key key, bool down)
    {
        if (key != Key.None) Set(keys, keysPressedNow, keysReleaseNext, (int)key, down);
    }

    public bool IsMouseButtonDown(MouseButton button) => mouseButtons[(int)button];

    /// <summary>The key was pressed in this frame, after being up (even if it was down when the frame began: let go and pressed again).</summary>
    internal bool WasKeyPressed(Key key) => keysPressedNow[(int)key];

    internal bool WasMouseButtonPressed(MouseButton button) => buttonsPressedNow[(int)button];

    public void SetMouseButton(MouseButton button, bool down) => Set(mouseButtons, buttonsPressedNow, buttonsReleaseNext, (int)button, down);

    /// <summary>A release of something pressed in this same frame waits for the next frame, so the press is seen.</summary>
    private static void Set(bool[] held, bool[] pressedNow, bool[] releaseNext, int i, bool down)
    {
        if (down)
        {
            if (!held[i]) pressedNow[i] = true;
            held[i] = true;
            releaseNext[i] = false;
        }
        else if (pressedNow[i]) releaseNext[i] = true;
        else held[i] = false;
    }

    private static void Carry(bool[] held, bool[] releaseNext, bool[] nextHeld, bool[] nextPressed, bool[] nextRelease)
    {
        for (var i = 0; i < held.Length; i++) nextHeld[i] = held[i] && !releaseNext[i];
        Array.Clear(nextPressed);
        Array.Clear(nextRelease);
    }

    public void Type(string text) => typed.Append(text);

    public void Type(char c) => typed.Append(c);

    /// <summary>A device control by binding path ("&lt;XRController&gt;{RightHand}/trigger"): 0..1 for buttons and triggers.</summary>
    public void SetControl(string path, float value) => controls[path] = value;

    public float GetControl(string path) => controls.TryGetValue(path, out var v) ? v : 0;

    public IReadOnlyDictionary<string, float> Controls => controls;

    internal void CopyHeldStateTo(InputFrame next)
    {
        Carry(keys, keysReleaseNext, next.keys, next.keysPressedNow, next.keysReleaseNext);
        Carry(mouseButtons, buttonsReleaseNext, next.mouseButtons, next.buttonsPressedNow, next.buttonsReleaseNext);
        next.controls.Clear();
        foreach (var (k, v) in controls) next.controls[k] = v;
        next.MousePosition = MousePosition;
        next.ScreenSize = ScreenSize;
        next.typed.Clear();
        next.Scroll = Vector2.Zero;
        next.mouseDelta = null;
    }
}
