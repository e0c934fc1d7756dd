namespace Cleanroom.Platform.UI;

public enum KeyboardLayout
{
    /// <summary>Letters, digits, a few signs, shift, space, backspace and enter.</summary>
    Ascii,

    /// <summary>Digits, minus, backspace and enter.</summary>
    NumberPad,
}
