/*
 * Names the pause menu's pages; an unset value means Main.
 */
namespace Cleanroom.Desktop;

public enum PauseMenuPage
{
    Main,
    Settings,
}
