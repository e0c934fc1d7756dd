/*
 * Identifies the button an input frame sets; a default value reads as Left.
 */
namespace Cleanroom.Platform.Input;

public enum MouseButton
{
    Left,
    Right,
    Middle,
}
