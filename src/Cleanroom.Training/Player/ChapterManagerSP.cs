using System.Collections;
using Cleanroom.Platform;

namespace Cleanroom.Player;

/// <summary>
/// Loads the scene menu's choices: a button names a scene, which replaces the current one 2.5 s
/// after the press, long enough for the press to be seen and heard.
/// </summary>
public sealed class ChapterManagerSP : Behaviour
{
    public const float LoadDelay = 2.5f;

    public void GoToScreen(string loadLevel) => StartRoutine(LoadScreeen(loadLevel));

    /// <summary>Waits, then asks for the scene; the login screen starts this on the menu's manager too.</summary>
    public IEnumerator LoadScreeen(string _loadLevel)
    {
        yield return new WaitForSeconds(LoadDelay);
        Engine.Scenes.LoadScene(_loadLevel);
    }

    public void ExitGame() => Engine.Scenes.Quit();
}
