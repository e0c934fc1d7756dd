using System.Numerics;

namespace Cleanroom.Platform.Input;

/// <summary>
/// The engine's keyboard, mouse and control input. At the start of each frame's input step it asks
/// its sources for changes, works out what went down and up this frame, moves the named axes and
/// runs the enabled input actions. Components read it through <see cref="Of"/>.
/// </summary>
public sealed class InputSystem : EngineSystem
{
    private readonly List<IInputSource> sources = new();
    private readonly List<InputAction> actions = new();

    // Snapshots walked in a frame, so that sources and actions may come and go while it runs.
    private readonly List<IInputSource> sourcePass = new();
    private readonly List<InputAction> actionPass = new();
    private readonly Dictionary<string, InputAxis> axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> axisValues = new(StringComparer.Ordinal);
    private readonly HashSet<string> unknownAxes = new(StringComparer.Ordinal);
    private InputFrame current = new();
    private InputFrame previous = new();
    private ScriptedInput? script;
    private Vector2 mouseDelta;

    public InputSystem()
    {
        foreach (var axis in DefaultAxes()) axes[axis.name] = axis;
    }

    /// <summary>Before device readers, the UI and everything else that reads input.</summary>
    public override int Order => -1000;

    public static InputSystem Of(Engine engine) => engine.GetOrAddSystem(() => new InputSystem());

    /// <summary>Counts input steps, so "this frame" means since the last step.</summary>
    public long FrameNumber { get; private set; }

    internal double UnscaledNow => Engine.Time.UnscaledTimeExact;

    public void AddSource(IInputSource source) => sources.Add(source);

    public void RemoveSource(IInputSource source) => sources.Remove(source);

    /// <summary>A scripted source added on first use: tests and playthroughs drive input through it.</summary>
    public ScriptedInput Script
    {
        get
        {
            if (script == null)
            {
                script = new ScriptedInput();
                sources.Add(script);
            }
            return script;
        }
    }

    // ---- keys, mouse, controls -------------------------------------------------------------------

    public bool GetKey(Key key) => current.IsKeyDown(key);

    /// <summary>The key went down in this frame (also when it was let go and pressed again within the frame).</summary>
    public bool GetKeyDown(Key key) => current.IsKeyDown(key) && (!previous.IsKeyDown(key) || current.WasKeyPressed(key));

    public bool GetKeyUp(Key key) => !current.IsKeyDown(key) && previous.IsKeyDown(key);

    public bool anyKey
    {
        get
        {
            foreach (var k in Enum.GetValues<Key>())
                if (current.IsKeyDown(k)) return true;
            return false;
        }
    }

    public bool anyKeyDown
    {
        get
        {
            foreach (var k in Enum.GetValues<Key>())
                if (GetKeyDown(k)) return true;
            return false;
        }
    }

    public bool GetMouseButton(MouseButton button) => current.IsMouseButtonDown(button);

    public bool GetMouseButtonDown(MouseButton button) =>
        current.IsMouseButtonDown(button) && (!previous.IsMouseButtonDown(button) || current.WasMouseButtonPressed(button));

    public bool GetMouseButtonUp(MouseButton button) => !current.IsMouseButtonDown(button) && previous.IsMouseButtonDown(button);

    /// <summary>Screen pixels from the bottom-left corner, y up.</summary>
    /// <summary>
    /// Locked, the cursor is held at the middle of the screen (hidden, moving as deltas): the pointer
    /// position reads the screen's centre, where a crosshair would be.
    /// </summary>
    public bool cursorLocked;

    public Vector2 mousePosition => cursorLocked ? current.ScreenSize / 2 : current.MousePosition;

    public Vector2 mouseDeltaPixels => mouseDelta;

    public Vector2 mouseScrollDelta => current.Scroll;

    public Vector2 screenSize => current.ScreenSize;

    /// <summary>Text typed this frame.</summary>
    public string inputString => current.TypedText;

    public float GetControl(string path) => current.GetControl(path);

    internal float ReadBinding(in InputBinding binding) => binding.Kind switch
    {
        InputBindingKind.Key => current.IsKeyDown(binding.Key) ? 1 : 0,
        InputBindingKind.MouseButton => current.IsMouseButtonDown(binding.Button) ? 1 : 0,
        _ => current.GetControl(binding.Path),
    };

    // ---- axes --------------------------------------------------------------------------------------

    public IReadOnlyCollection<InputAxis> Axes => axes.Values;

    /// <summary>Adds or replaces a named axis.</summary>
    public void SetAxis(InputAxis axis)
    {
        axes[axis.name] = axis;
        axisValues.Remove(axis.name);
    }

    /// <summary>The axis value, smoothed for key axes; an unknown name is logged once and reads 0.</summary>
    public float GetAxis(string name)
    {
        if (axisValues.TryGetValue(name, out var v)) return v;
        if (!axes.ContainsKey(name)) ReportUnknownAxis(name);
        return 0;
    }

    /// <summary>The axis value without smoothing: -1, 0 or 1 for key axes.</summary>
    public float GetAxisRaw(string name)
    {
        if (!axes.TryGetValue(name, out var axis))
        {
            ReportUnknownAxis(name);
            return 0;
        }
        return Raw(axis);
    }

    private void ReportUnknownAxis(string name)
    {
        if (unknownAxes.Add(name)) Engine.Log.Error($"input: there is no axis named \"{name}\"");
    }

    private float Raw(InputAxis axis) => axis.source switch
    {
        AxisSource.MouseX => mouseDelta.X * axis.mouseSensitivity,
        AxisSource.MouseY => mouseDelta.Y * axis.mouseSensitivity,
        AxisSource.Control => Math.Clamp(current.GetControl(axis.controlPath), -1, 1),
        _ => (Held(axis.positiveKey) || Held(axis.altPositiveKey) ? 1 : 0) - (Held(axis.negativeKey) || Held(axis.altNegativeKey) ? 1 : 0),
    };

    private bool Held(Key key) => key != Key.None && current.IsKeyDown(key);

    private void MoveAxes(float dt)
    {
        foreach (var axis in axes.Values)
        {
            var raw = Raw(axis);
            if (axis.source != AxisSource.Keys)
            {
                axisValues[axis.name] = raw;
                continue;
            }
            axisValues.TryGetValue(axis.name, out var v);
            if (raw != 0)
            {
                if (axis.snap && v != 0 && MathF.Sign(v) != MathF.Sign(raw)) v = 0;
                v = axis.sensitivity > 0 ? v + raw * axis.sensitivity * dt : raw;
                v = Math.Clamp(v, -1, 1);
            }
            else if (v != 0)
            {
                var fall = axis.gravity > 0 ? axis.gravity * dt : 1;
                v = MathF.Abs(v) <= fall ? 0 : v - MathF.Sign(v) * fall;
            }
            axisValues[axis.name] = v;
        }
    }

    private static IEnumerable<InputAxis> DefaultAxes()
    {
        yield return InputAxis.Keys("Horizontal", Key.LeftArrow, Key.RightArrow, Key.A, Key.D);
        yield return InputAxis.Keys("Vertical", Key.DownArrow, Key.UpArrow, Key.S, Key.W);
        yield return InputAxis.Mouse("Mouse X", AxisSource.MouseX);
        yield return InputAxis.Mouse("Mouse Y", AxisSource.MouseY);
    }

    // ---- actions -----------------------------------------------------------------------------------

    public IReadOnlyList<InputAction> EnabledActions => actions;

    public void Enable(InputAction action)
    {
        if (action.enabled) return;
        action.Attach(this);
        actions.Add(action);
    }

    public void Disable(InputAction action)
    {
        if (!actions.Remove(action)) return;
        action.Detach();
    }

    // ---- the input step ----------------------------------------------------------------------------

    protected internal override void ReadInput()
    {
        (previous, current) = (current, previous);
        previous.CopyHeldStateTo(current);
        sourcePass.Clear();
        sourcePass.AddRange(sources);
        foreach (var source in sourcePass)
        {
            try
            {
                source.Poll(current);
            }
            catch (Exception ex)
            {
                Engine.Log.Exception(ex, null, $"input source {source.GetType().Name}");
            }
        }
        FrameNumber++;
        mouseDelta = current.MouseDelta ?? current.MousePosition - previous.MousePosition;
        MoveAxes(Engine.Time.UnscaledDeltaTime);
        var now = UnscaledNow;
        actionPass.Clear();
        actionPass.AddRange(actions);
        foreach (var action in actionPass)
        {
            if (action.enabled) action.Evaluate(this, now);
        }
        actionPass.Clear();
    }
}
