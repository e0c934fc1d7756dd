using Cleanroom.Platform;
using Cleanroom.Platform.Input;

namespace Cleanroom.Player;

/// <summary>
/// The menu on the trainee's wrist: a controller button shows and hides the panel, whose buttons
/// go back to the first scene of the build or quit.
/// </summary>
public sealed class WristMenu : Behaviour
{
    public SceneNode? WristMenuUI;

    /// <summary>True while the panel is shown; the first toggle at start hides it.</summary>
    public bool activeWristMenuUI = true;

    protected override void Start() => DisplayWristMenuUI();

    public void DisplayWristMenuUI()
    {
        WristMenuUI?.SetActive(!activeWristMenuUI);
        activeWristMenuUI = !activeWristMenuUI;
    }

    /// <summary>Bound to the menu button's input action: only the performed phase toggles, so one press toggles once.</summary>
    public void MenuPressed(CallbackContext context)
    {
        if (context.performed) DisplayWristMenuUI();
    }

    public void ReturnToMenu()
    {
        Engine.Scenes.LoadScene(0);
        Log.Info("MainMenu Button", Node);
    }

    public void ExitGame()
    {
        Engine.Scenes.Quit();
        Log.Info("Application Quit", Node);
    }
}
