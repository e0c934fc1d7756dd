using System.Numerics;

namespace Cleanroom.Platform.UI;

/// <summary>
/// The application's one on-canvas keyboard. Opened on a canvas for an input object, it shows a panel
/// of key buttons; each key types into the input object's text (the first <see cref="ITextTarget"/> on
/// it; with no input object, the selected input field). Shift makes the next letter a capital; Enter
/// closes the keyboard. It sits at the bottom of its canvas, below the canvas's other controls: where
/// the room under them is lower than the keyboard, or the canvas narrower, it is drawn smaller.
/// </summary>
public sealed class VirtualKeyboard : EngineSystem
{
    public const string Shift = "Shift";
    public const string Space = "Space";
    public const string Backspace = "Backspace";
    public const string Enter = "Enter";

    private const float KeySize = 60;
    private const float Gap = 6;

    /// <summary>The keyboard is never drawn smaller than this, room or not, so its keys stay pressable.</summary>
    public const float SmallestScale = 0.4f;

    private readonly Dictionary<string, Button> keys = new(StringComparer.Ordinal);
    private SceneNode? panel;
    private Vector2 fullSize;

    /// <summary>Before the event system lays the canvases out and finds what the pointers are over.</summary>
    public override int Order => -901;

    public static VirtualKeyboard Of(Engine engine) => engine.GetOrAddSystem(() => new VirtualKeyboard());

    public bool isOpen => panel != null && panel.IsAlive;

    public Canvas? canvas { get; private set; }

    public SceneNode? inputObject { get; private set; }

    public KeyboardLayout layout { get; private set; }

    /// <summary>The next letter is typed as a capital.</summary>
    public bool shift { get; private set; }

    /// <summary>The panel of keys while open.</summary>
    public SceneNode? Panel => isOpen ? panel : null;

    /// <summary>Whether a node is part of the open keyboard (its panel or a key).</summary>
    public bool Holds(SceneNode? node)
    {
        if (!isOpen || node == null) return false;
        for (var n = node; n != null; n = n.Parent)
            if (ReferenceEquals(n, panel)) return true;
        return false;
    }

    /// <summary>The key labels of a layout, row by row.</summary>
    public static IReadOnlyList<string[]> Rows(KeyboardLayout layout) => layout == KeyboardLayout.NumberPad
        ? new[] { new[] { "1", "2", "3" }, new[] { "4", "5", "6" }, new[] { "7", "8", "9" }, new[] { "-", "0", Backspace }, new[] { Enter } }
        : new[]
        {
            "1234567890".Select(c => c.ToString()).ToArray(),
            "qwertyuiop".Select(c => c.ToString()).ToArray(),
            "asdfghjkl".Select(c => c.ToString()).Append("@").ToArray(),
            new[] { Shift }.Concat("zxcvbnm".Select(c => c.ToString())).Append(Backspace).ToArray(),
            new[] { "-", "_", ".", Space, Enter },
        };

    /// <summary>The button of a key while open ("a", "Shift", "Space" …), or null.</summary>
    public Button? KeyButton(string label) => isOpen && keys.TryGetValue(label, out var b) && b.IsAlive ? b : null;

    /// <summary>Opens the keyboard on a canvas for an input object (null: the selected input field); an open keyboard moves there.</summary>
    public void Open(Canvas? onCanvas, SceneNode? input, KeyboardLayout keyboardLayout = KeyboardLayout.Ascii)
    {
        if (onCanvas == null || !onCanvas.IsAlive)
        {
            Engine.Log.Error("virtual keyboard: there is no canvas to open it on");
            return;
        }
        if (isOpen) Close();
        canvas = onCanvas;
        inputObject = input;
        layout = keyboardLayout;
        shift = false;
        panel = Build(onCanvas, keyboardLayout);
    }

    public void Close()
    {
        if (panel != null && panel.IsAlive) Engine.Destroy(panel);
        panel = null;
        keys.Clear();
        canvas = null;
        inputObject = null;
        shift = false;
    }

    /// <summary>Acts as pressing a key of the open keyboard.</summary>
    public void PressKey(string label)
    {
        if (!isOpen) return;
        switch (label)
        {
            case Shift:
                shift = !shift;
                RelabelLetters();
                return;
            case Enter:
                Close();
                return;
            case Backspace:
                Erase();
                return;
            case Space:
                Type(" ");
                return;
        }
        if (label.Length != 1) return;
        var c = label[0];
        if (char.IsAsciiLetter(c) && shift)
        {
            c = char.ToUpperInvariant(c);
            shift = false;
            RelabelLetters();
        }
        Type(c.ToString());
    }

    private object? Target()
    {
        if (inputObject != null)
        {
            if (!inputObject.IsAlive) return null;
            foreach (var comp in inputObject.Components)
                if (comp is ITextTarget && comp.IsAlive) return comp;
            return null;
        }
        return EventSystem.Of(Engine).currentSelected as InputField;
    }

    private void Type(string s)
    {
        switch (Target())
        {
            case InputField field:
                field.Insert(s);
                break;
            case ITextTarget t:
                t.text = (t.text ?? "") + s;
                break;
        }
    }

    private void Erase()
    {
        switch (Target())
        {
            case InputField field:
                field.Backspace();
                break;
            case ITextTarget t when !string.IsNullOrEmpty(t.text):
                t.text = t.text[..^1];
                break;
        }
    }

    private void RelabelLetters()
    {
        foreach (var (label, button) in keys)
        {
            if (label.Length != 1 || !char.IsAsciiLetter(label[0]) || !button.IsAlive) continue;
            var text = button.Node.GetComponentInChildren<Text>();
            if (text != null) text.text = shift ? label.ToUpperInvariant() : label;
        }
    }

    private SceneNode Build(Canvas onCanvas, KeyboardLayout keyboardLayout)
    {
        keys.Clear();
        var rows = Rows(keyboardLayout);
        var widest = rows.Max(r => r.Sum(Width) + Gap * (r.Length - 1));
        var size = new Vector2(widest + 2 * Gap, rows.Count * (KeySize + Gap) + Gap);

        var root = new SceneNode("VirtualKeyboard");
        var rt = root.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0);
        rt.pivot = new Vector2(0.5f, 0);
        rt.sizeDelta = size;
        fullSize = size;
        root.AddComponent<Image>().color = new Vector4(0.12f, 0.12f, 0.14f, 0.92f);

        var y = size.Y - Gap;
        foreach (var row in rows)
        {
            var rowWidth = row.Sum(Width) + Gap * (row.Length - 1);
            var x = (size.X - rowWidth) / 2;
            foreach (var label in row)
            {
                var w = Width(label);
                var key = new SceneNode("Key " + label);
                var krt = key.AddComponent<RectTransform>();
                krt.anchorMin = krt.anchorMax = new Vector2(0, 0);
                krt.pivot = new Vector2(0, 1);
                krt.sizeDelta = new Vector2(w, KeySize);
                krt.anchoredPosition = new Vector2(x, y);
                key.AddComponent<Image>().color = new Vector4(0.85f, 0.86f, 0.88f, 1);
                var button = key.AddComponent<Button>();
                var pressed = label;
                button.onClick.AddListener(() => PressKey(pressed));
                keys[label] = button;

                var caption = new SceneNode("Caption");
                var crt = caption.AddComponent<RectTransform>();
                crt.anchorMin = Vector2.Zero;
                crt.anchorMax = Vector2.One;
                crt.sizeDelta = Vector2.Zero;
                var text = caption.AddComponent<Text>();
                text.text = label == Space ? "" : label == Backspace ? "<-" : label;
                text.fontSize = 28;
                text.alignment = TextAnchor.MiddleCenter;
                text.color = new Vector4(0.1f, 0.1f, 0.1f, 1);
                text.raycastTarget = false;
                caption.SetParent(key, worldPositionStays: false);
                key.SetParent(root, worldPositionStays: false);
                x += w + Gap;
            }
            y -= KeySize + Gap;
        }
        root.SetParent(onCanvas.Node, worldPositionStays: false);
        Fit(root, onCanvas);
        return root;
    }

    protected internal override void ReadInput()
    {
        // The window may have changed size, or the canvas's controls moved.
        if (isOpen && canvas != null && canvas.IsAlive) Fit(panel!, canvas);
    }

    /// <summary>Scales the keyboard to the canvas's width and to the room below the canvas's lowest control.</summary>
    private void Fit(SceneNode root, Canvas onCanvas)
    {
        var canvasRect = onCanvas.rectTransform.rect;
        var scale = 1f;
        if (canvasRect.Width > 0 && fullSize.X > canvasRect.Width) scale = canvasRect.Width / fullSize.X;
        if (RoomBelowControls(root, onCanvas, canvasRect) is { } room && fullSize.Y * scale > room) scale = room / fullSize.Y;
        scale = MathF.Max(scale, SmallestScale);
        var s = new Vector3(scale, scale, 1);
        if (root.LocalScale != s) root.LocalScale = s;
    }

    /// <summary>Canvas units from the canvas's bottom to just below its lowest control (not a key); null when it has none.</summary>
    private static float? RoomBelowControls(SceneNode root, Canvas onCanvas, UiRect canvasRect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        float? lowest = null;
        var canvasNode = onCanvas.Node;
        foreach (var control in canvasNode.GetComponentsInChildren<Selectable>())
        {
            if (!control.isActiveAndEnabled || !control.IsInteractable() || control.Node.IsChildOf(root)) continue;
            var rt = control.Node.GetComponent<RectTransform>();
            if (rt == null) continue;
            rt.GetWorldCorners(corners);
            for (var i = 0; i < 4; i++)
            {
                var y = canvasNode.InverseTransformPoint(corners[i]).Y - canvasRect.YMin;
                if (lowest == null || y < lowest) lowest = y;
            }
        }
        return lowest - Gap;
    }

    private static float Width(string label) => label switch
    {
        Space => KeySize * 4 + Gap * 3,
        Shift or Backspace or Enter => KeySize * 1.5f + Gap,
        _ => KeySize,
    };

    protected internal override void SceneLoaded(Scene scene)
    {
        // The panel lived on a canvas of the old scene.
        if (panel != null && !panel.IsAlive) Close();
    }
}
