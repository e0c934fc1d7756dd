using System.Collections;
using Cleanroom.Platform;

namespace Cleanroom.Player;

/// <summary>A button that shows a picture for a few seconds and then closes it again.</summary>
public sealed class OpenImageOnClick : Behaviour
{
    public const float ShowSeconds = 4f;

    public SceneNode? image;

    public void OnButtonClick()
    {
        if (image == null) return;
        image.SetActive(true);
        // Every click closes the image 4 s later, so the first click's timer closes it.
        StartRoutine(CloseLater(image));
    }

    private static IEnumerator CloseLater(SceneNode shown)
    {
        yield return new WaitForSeconds(ShowSeconds);
        if (shown.IsAlive) shown.SetActive(false);
    }
}
