/*
 * Names a pointer event's button; Selectable presses and InputField clicks react only to Left.
 */
namespace Cleanroom.Platform.UI;

public enum PointerButton
{
    Left,
    Right,
    Middle,
}
