/*
 * Selects where an axis gets its raw value; only Keys is smoothed.
 */
namespace Cleanroom.Platform.Input;

public enum AxisSource
{
    Keys,
    MouseX,
    MouseY,
    Control,
}
