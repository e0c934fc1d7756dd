using Cleanroom.Platform;
using Cleanroom.Platform.Input;
using Cleanroom.Platform.UI;

namespace Cleanroom.Player;

/// <summary>
/// The K key opens the virtual keyboard on this object's canvas, or closes it if it is open
/// (wherever it was opened). With no input object, the keys type into the selected input field.
/// While a text field has the keyboard focus, K is a letter being typed and leaves the keyboard alone.
/// </summary>
public sealed class ToggleKeyboard : Behaviour
{
    protected override void Update()
    {
        if (!InputSystem.Of(Engine).GetKeyDown(Key.K) || EventSystem.TextFieldFocused(Engine)) return;
        var keyboard = VirtualKeyboard.Of(Engine);
        if (keyboard.isOpen) keyboard.Close();
        else keyboard.Open(GetComponent<Canvas>(), null, KeyboardLayout.Ascii);
    }
}
