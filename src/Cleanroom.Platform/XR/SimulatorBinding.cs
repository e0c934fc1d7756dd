using Cleanroom.Platform.Input;

namespace Cleanroom.Platform.XR;

/// <summary>One entry of the device simulator's key map: the keys and mouse buttons of an action, and its help text.</summary>
public sealed record SimulatorBinding(SimulatorAction action, Key[] keys, MouseButton[] buttons, string description)
{
    public bool IsHeld(InputSystem input)
    {
        foreach (var k in keys)
            if (input.GetKey(k)) return true;
        foreach (var b in buttons)
            if (input.GetMouseButton(b)) return true;
        return false;
    }

    public bool WentDown(InputSystem input)
    {
        foreach (var k in keys)
            if (input.GetKeyDown(k)) return true;
        foreach (var b in buttons)
            if (input.GetMouseButtonDown(b)) return true;
        return false;
    }

    /// <summary>The keys as the help shows them: "Left Shift or Q", "G or right mouse button".</summary>
    public string KeysText
    {
        get
        {
            var names = new List<string>();
            foreach (var k in keys) names.Add(KeyName(k));
            foreach (var b in buttons) names.Add($"{b.ToString().ToLowerInvariant()} mouse button");
            return string.Join(" or ", names);
        }
    }

    private static string KeyName(Key key) => key switch
    {
        Key.UpArrow => "Up",
        Key.DownArrow => "Down",
        Key.LeftArrow => "Left",
        Key.RightArrow => "Right",
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftCtrl => "Left Ctrl",
        Key.RightCtrl => "Right Ctrl",
        Key.LeftAlt => "Left Alt",
        Key.RightAlt => "Right Alt",
        Key.PageUp => "Page Up",
        Key.PageDown => "Page Down",
        >= Key.Digit0 and <= Key.Digit9 => ((int)(key - Key.Digit0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => key.ToString(),
    };
}
