namespace Cleanroom.Platform.Input;

/// <summary>
/// A named axis from -1 to 1: two keys (each with an alternative) that move it towards their end at
/// <see cref="sensitivity"/> units a second and let it fall back at <see cref="gravity"/>, or the
/// mouse's movement, or a device control.
/// </summary>
[Serializable]
public sealed class InputAxis
{
    public string name = "";
    public AxisSource source = AxisSource.Keys;
    public Key positiveKey;
    public Key negativeKey;
    public Key altPositiveKey;
    public Key altNegativeKey;
    public float gravity = 3;
    public float sensitivity = 3;

    /// <summary>Pressing the opposite key jumps through zero instead of sliding.</summary>
    public bool snap = true;

    /// <summary>For a device control: its binding path.</summary>
    public string controlPath = "";

    /// <summary>Mouse axes: axis units per pixel moved.</summary>
    public float mouseSensitivity = 0.1f;

    public static InputAxis Keys(string name, Key negative, Key positive, Key altNegative, Key altPositive) => new()
    {
        name = name,
        negativeKey = negative,
        positiveKey = positive,
        altNegativeKey = altNegative,
        altPositiveKey = altPositive,
    };

    public static InputAxis Mouse(string name, AxisSource source) => new() { name = name, source = source };
}
