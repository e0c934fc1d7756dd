using System.Numerics;

namespace Cleanroom.Platform.Input;

/// <summary>
/// Input from a script: tests and playthroughs press and release keys, move the mouse and set device
/// controls; the changes reach the engine at the next frame's input step.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly List<Action<InputFrame>> pending = new();

    public ScriptedInput Press(Key key) => Queue(f => f.SetKey(key, true));

    public ScriptedInput Release(Key key) => Queue(f => f.SetKey(key, false));

    public ScriptedInput Press(MouseButton button) => Queue(f => f.SetMouseButton(button, true));

    public ScriptedInput Release(MouseButton button) => Queue(f => f.SetMouseButton(button, false));

    public ScriptedInput MoveMouse(Vector2 screenPoint) => Queue(f => f.MousePosition = screenPoint);

    /// <summary>Moves the mouse by a delta without a position (as a locked cursor does).</summary>
    public ScriptedInput MoveMouseBy(Vector2 delta) => Queue(f => f.MouseDelta = (f.MouseDelta ?? Vector2.Zero) + delta);

    public ScriptedInput Scroll(Vector2 amount) => Queue(f => f.Scroll += amount);

    public ScriptedInput Type(string text) => Queue(f => f.Type(text));

    public ScriptedInput SetControl(string path, float value) => Queue(f => f.SetControl(path, value));

    public ScriptedInput SetScreenSize(Vector2 size) => Queue(f => f.ScreenSize = size);

    private ScriptedInput Queue(Action<InputFrame> change)
    {
        pending.Add(change);
        return this;
    }

    public void Poll(InputFrame frame)
    {
        foreach (var change in pending) change(frame);
        pending.Clear();
    }
}
