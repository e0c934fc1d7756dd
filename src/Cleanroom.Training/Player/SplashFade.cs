using System.Collections;
using Cleanroom.Platform;
using Cleanroom.Platform.UI;

namespace Cleanroom.Player;

/// <summary>
/// The opening screen: the splash image fades in over 1.5 s, starts fading out at 2 s, and the
/// next scene loads at 4 s, while the image is still faintly visible.
/// </summary>
public sealed class SplashFade : Behaviour
{
    public const float FadeInSeconds = 1.5f;
    public const float FadeOutSeconds = 2.5f;
    public const float HoldSeconds = 2f;

    public Image? splashImange;

    public string loadLevel = "";

    private RoutineHandle? fade;

    protected override void Start() => StartRoutine(Run());

    private IEnumerator Run()
    {
        if (splashImange != null) splashImange.color.W = 0;
        FadeIn();
        yield return new WaitForSeconds(HoldSeconds);
        FadeOut();
        yield return new WaitForSeconds(HoldSeconds);
        Engine.Scenes.LoadScene(loadLevel);
    }

    public void FadeIn() => FadeTo(1, FadeInSeconds);

    public void FadeOut() => FadeTo(0, FadeOutSeconds);

    // One fade at a time: a new one takes over from the alpha the last one reached.
    private void FadeTo(float alpha, float seconds)
    {
        if (splashImange == null) return;
        StopRoutine(fade);
        fade = StartRoutine(Fade(splashImange, alpha, seconds));
    }

    private IEnumerator Fade(Image image, float to, float seconds)
    {
        var from = image.color.W;
        var elapsed = 0f;
        while (elapsed < seconds)
        {
            yield return null;
            if (!image.IsAlive) yield break;
            elapsed += Time.DeltaTime;
            image.color.W = from + (to - from) * Math.Min(1, elapsed / seconds);
        }
        image.color.W = to;
    }
}
