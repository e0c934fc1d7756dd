/*
 * Selects how a pause menu row draws and reacts to input.
 */
namespace Cleanroom.Desktop;

public enum PauseMenuEntryKind
{
    Button,
    Slider,
    Toggle,
}
