/*
 * Turns a textual binding path into a value that the input system can read without parsing it
 * again each frame. TryParse splits the path into device and control, sends keyboard names to
 * TryKey, matches three mouse buttons, and keeps any other device as a control looked up by its
 * path. Unusable paths return false rather than throw.
 */
namespace Cleanroom.Platform.Input;

/// <summary>
/// A parsed binding path: "&lt;Keyboard&gt;/k", "&lt;Mouse&gt;/leftButton", or any other device's control
/// ("&lt;XRController&gt;{RightHand}/primaryButton"), whose value device readers write into the input frame.
/// </summary>
public readonly record struct InputBinding(string Path, InputBindingKind Kind, Key Key, MouseButton Button)
{
    public static bool TryParse(string path, out InputBinding binding)
    {
        binding = default;
        var p = path.Trim();
        if (p.Length < 4 || p[0] != '<') return false;
        var close = p.IndexOf('>');
        // Searching from the closing bracket skips whatever lies between it and the slash, such as
        // {RightHand}; Max keeps the start index valid when no bracket was found.
        var slash = p.IndexOf('/', Math.Max(close, 0));
        // Rejects an empty device name and an empty control name.
        if (close < 2 || slash < 0 || slash == p.Length - 1) return false;
        var device = p[1..close];
        var control = p[(slash + 1)..];
        if (device.Equals("Keyboard", StringComparison.OrdinalIgnoreCase))
        {
            if (!TryKey(control, out var key)) return false;
            binding = new InputBinding(p, InputBindingKind.Key, key, default);
            return true;
        }
        if (device.Equals("Mouse", StringComparison.OrdinalIgnoreCase))
        {
            MouseButton? button = control.ToLowerInvariant() switch
            {
                "leftbutton" => MouseButton.Left,
                "rightbutton" => MouseButton.Right,
                "middlebutton" => MouseButton.Middle,
                _ => null,
            };
            if (button == null) return false;
            binding = new InputBinding(p, InputBindingKind.MouseButton, default, button.Value);
            return true;
        }
        binding = new InputBinding(p, InputBindingKind.Control, default, default);
        return true;
    }

    /// <summary>A key by its control name: "k", "space", "leftShift", "1", "enter" …</summary>
    public static bool TryKey(string name, out Key key)
    {
        key = Key.None;
        if (name.Length == 1 && char.IsAsciiDigit(name[0]))
        {
            // Handled before Enum.TryParse, which would read "1" as the enum's numeric value 1
            // instead of the digit key.
            key = Key.Digit0 + (name[0] - '0');
            return true;
        }
        var alias = name.ToLowerInvariant() switch
        {
            "return" => "Enter",
            "esc" => "Escape",
            "up" => "UpArrow",
            "down" => "DownArrow",
            "left" => "LeftArrow",
            "right" => "RightArrow",
            "leftcontrol" => "LeftCtrl",
            "rightcontrol" => "RightCtrl",
            "equal" => "Equals",
            _ => name,
        };
        // Enum.TryParse also accepts numbers, so text such as "12" is refused here, as are None
        // and undefined values.
        return Enum.TryParse(alias, ignoreCase: true, out key) && key != Key.None && Enum.IsDefined(key) && !int.TryParse(alias, out _);
    }
}
