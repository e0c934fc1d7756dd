using Cleanroom.Platform;
using Cleanroom.Platform.Training;
using Cleanroom.Platform.UI;

namespace Cleanroom.Player;

/// <summary>
/// The login screen: any typed name (even a single space) lets the trainee on; the connecting text
/// shows and the next scene loads after the scene menu's usual delay. The name, trimmed, is who the trainings that follow are recorded for.
/// </summary>
public sealed class LoginManagerSP : Behaviour
{
    public InputField? PlayerName_InputField;

    public SceneNode? connectImage;

    public SceneNode? connectText;

    public ChapterManagerSP? chapterManagerSP;

    public string loadLevel = "";

    public void ConnectToHomeScreen()
    {
        var name = PlayerName_InputField?.text;
        if (string.IsNullOrEmpty(name)) return;
        TrainingEvents.Of(Engine).SignIn(name);
        connectImage?.SetActive(false);
        connectText?.SetActive(true);
        // Without the manager the connecting text would show for ever; say why nothing follows.
        if (chapterManagerSP == null || !chapterManagerSP.IsAlive)
        {
            Log.Error($"LoginManagerSP: no chapterManagerSP is set, so \"{loadLevel}\" cannot be loaded", Node);
            return;
        }
        chapterManagerSP.StartRoutine(chapterManagerSP.LoadScreeen(loadLevel));
    }
}
