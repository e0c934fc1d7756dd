/*
 * Tells ReadBinding which part of the input frame to read.
 */
namespace Cleanroom.Platform.Input;

public enum InputBindingKind
{
    Key,
    MouseButton,
    Control,
}
