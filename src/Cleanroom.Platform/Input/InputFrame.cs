using System.Numerics;
using System.Text;

namespace Cleanroom.Platform.Input;

/// <summary>
/// The input state being built for one frame. Held keys, buttons, control values, the mouse
/// position and the screen size carry over from the last frame until a source changes them; typed
/// text, scrolling and mouse movement are this frame's only.
/// </summary>
public sealed class InputFrame
{
    private readonly bool[] keys = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] mouseButtons = new bool[3];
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
        if (key != Key.None) keys[(int)key] = down;
    }

    public bool IsMouseButtonDown(MouseButton button) => mouseButtons[(int)button];

    public void SetMouseButton(MouseButton button, bool down) => mouseButtons[(int)button] = down;

    public void Type(string text) => typed.Append(text);

    public void Type(char c) => typed.Append(c);

    /// <summary>A device control by binding path ("&lt;XRController&gt;{RightHand}/trigger"): 0..1 for buttons and triggers.</summary>
    public void SetControl(string path, float value) => controls[path] = value;

    public float GetControl(string path) => controls.TryGetValue(path, out var v) ? v : 0;

    public IReadOnlyDictionary<string, float> Controls => controls;

    internal void CopyHeldStateTo(InputFrame next)
    {
        Array.Copy(keys, next.keys, keys.Length);
        Array.Copy(mouseButtons, next.mouseButtons, mouseButtons.Length);
        next.controls.Clear();
        foreach (var (k, v) in controls) next.controls[k] = v;
        next.MousePosition = MousePosition;
        next.ScreenSize = ScreenSize;
        next.typed.Clear();
        next.Scroll = Vector2.Zero;
        next.mouseDelta = null;
    }
}
