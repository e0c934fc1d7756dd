using System.Collections;
using System.Numerics;
using Cleanroom.Platform;
using Cleanroom.Platform.Rendering;

namespace Cleanroom.Player;

/// <summary>
/// Fades the whole view to black and back through the colour filter of a global post-processing
/// volume: white leaves the image as it is, black (with a strongly negative alpha) blacks it out.
/// </summary>
public sealed class VolumeScreenFade : Behaviour
{
    public enum FadingDirection
    {
        FadeIn = 0,
        FadeOut = 1,
    }

    public static readonly Vector4 Clear = new(1, 1, 1, 1);
    public static readonly Vector4 Black = new(0, 0, 0, -5);

    public Volume? ppGlobalVolume;

    private ColorParameter? cp;

    // Kept after the fade ends: once any fade has run, the next one starts from the colour reached.
    private RoutineHandle? fadeRoutine;

    /// <summary>The colour filter driven by the fades, or null when the volume has no colour adjustment.</summary>
    public ColorParameter? ColorFilter => cp;

    protected override void Awake()
    {
        // The volume's own copy of its profile, so the fade leaves the shared profile asset alone.
        if (ppGlobalVolume?.profile is { } profile && profile.TryGet<ColorAdjustments>(out var adjustments))
            cp = adjustments.colorFilter;
        else
            Log.Warning("No color adjustments found!", Node);
    }

    public void SceneFadeOut(float timeSecs) => DoFade(FadingDirection.FadeOut, timeSecs);

    public void SceneFadeIn(float timeSecs) => DoFade(FadingDirection.FadeIn, timeSecs);

    public void DoFade(FadingDirection fadingDir, float timeSecs)
    {
        if (cp == null) return;
        var to = fadingDir == FadingDirection.FadeIn ? Clear : Black;
        Vector4 from;
        if (fadeRoutine != null)
        {
            StopRoutine(fadeRoutine);
            from = cp.value;
        }
        else
        {
            from = fadingDir == FadingDirection.FadeIn ? Black : Clear;
        }
        fadeRoutine = StartRoutine(FadeScreen(from, to, timeSecs));
    }

    private IEnumerator FadeScreen(Vector4 from, Vector4 to, float timing)
    {
        var filter = cp!;
        // Driving the filter only makes sense if it takes part in the blend.
        filter.Override(from);
        var elapsed = 0f;
        while (elapsed < timing)
        {
            filter.SetInterpolated(from, to, elapsed / timing);
            elapsed += Time.DeltaTime;
            yield return WaitForEndOfFrame.Instance;
        }
        filter.value = to;
        yield return WaitForEndOfFrame.Instance;
    }
}
