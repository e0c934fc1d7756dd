using Cleanroom.Platform;
using Cleanroom.Platform.UI;

namespace Cleanroom.Player;

/// <summary>
/// A button whose caption the virtual keyboard edits: opening the keyboard for this button makes
/// its keys type into <see cref="text"/>, the caption text among the button's children.
/// </summary>
public sealed class KeyboardEditableButton : Behaviour, ITextTarget
{
    public Canvas? KeyboardCanvas;

    public string text
    {
        get => Caption()?.text ?? "";
        set
        {
            var caption = Caption();
            if (caption != null) caption.text = value ?? "";
        }
    }

    private TextBase? Caption() => Node.GetComponentInChildren<TextBase>();

    public void Open() => VirtualKeyboard.Of(Engine).Open(KeyboardCanvas, Node, KeyboardLayout.Ascii);

    public void Close() => VirtualKeyboard.Of(Engine).Close();
}
