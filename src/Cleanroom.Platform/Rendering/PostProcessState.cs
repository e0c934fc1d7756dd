using System.Numerics;

namespace Cleanroom.Platform.Rendering;

/// <summary>
/// The post-processing the renderer applies to the final image this frame, blended from the
/// scene's global volumes.
/// </summary>
public readonly record struct PostProcessState(Vector4 ColorFilter, float PostExposure, float Contrast, float Saturation)
{
    public static readonly PostProcessState Neutral = new(Vector4.One, 0f, 0f, 0f);

    public bool IsNeutral => this == Neutral;

    /// <summary>Blends the active global volumes of the engine's scenes in ascending priority.</summary>
    public static PostProcessState Evaluate(Engine engine)
    {
        var volumes = engine.FindAll<Volume>();
        var ordered = new List<Volume>(volumes.Count);
        foreach (var v in volumes)
        {
            if (v.isActiveAndEnabled && v.isGlobal && v.weight > 0 && v.ActiveProfile != null) ordered.Add(v);
        }
        ordered.Sort((a, b) => a.priority.CompareTo(b.priority));
        var state = Neutral;
        foreach (var v in ordered)
        {
            if (!v.ActiveProfile!.TryGet<ColorAdjustments>(out var ca) || !ca.active) continue;
            var w = Math.Clamp(v.weight, 0f, 1f);
            state = new PostProcessState(
                ca.colorFilter.overrideState ? ca.colorFilter.Interp(state.ColorFilter, ca.colorFilter.value, w) : state.ColorFilter,
                ca.postExposure.overrideState ? ca.postExposure.Interp(state.PostExposure, ca.postExposure.value, w) : state.PostExposure,
                ca.contrast.overrideState ? ca.contrast.Interp(state.Contrast, ca.contrast.value, w) : state.Contrast,
                ca.saturation.overrideState ? ca.saturation.Interp(state.Saturation, ca.saturation.value, w) : state.Saturation);
        }
        return state;
    }

    /// <summary>The colour a pixel takes: exposure, contrast around mid grey, saturation, then the filter.</summary>
    public Vector4 Apply(Vector4 pixel)
    {
        var rgb = new Vector3(pixel.X, pixel.Y, pixel.Z) * MathF.Pow(2, PostExposure);
        var c = 1 + Contrast / 100f;
        rgb = (rgb - new Vector3(0.5f)) * c + new Vector3(0.5f);
        var grey = Vector3.Dot(rgb, new Vector3(0.2126f, 0.7152f, 0.0722f));
        rgb = new Vector3(grey) + (rgb - new Vector3(grey)) * (1 + Saturation / 100f);
        rgb = Vector3.Max(rgb, Vector3.Zero);
        return new Vector4(rgb, pixel.W) * ColorFilter;
    }
}
