namespace Cleanroom.Platform.Rendering;

/// <summary>
/// Colour adjustment of the final image. The colour filter multiplies every pixel: white leaves
/// the image as it is, black blacks it out; alpha scales the image's alpha the same way.
/// </summary>
[Serializable]
public sealed class ColorAdjustments : VolumeComponent
{
    public ColorParameter colorFilter = new();

    /// <summary>Exposure in stops: the image is multiplied by 2^postExposure.</summary>
    public FloatParameter postExposure = new();

    /// <summary>−100 to 100: spreads or gathers the tones around mid grey.</summary>
    public FloatParameter contrast = new();

    /// <summary>−100 (grey) to 100: moves colours away from or towards their grey.</summary>
    public FloatParameter saturation = new();

    public override VolumeComponent Clone() => new ColorAdjustments
    {
        active = active,
        colorFilter = new ColorParameter(colorFilter.value, colorFilter.overrideState),
        postExposure = new FloatParameter(postExposure.value, postExposure.overrideState),
        contrast = new FloatParameter(contrast.value, contrast.overrideState),
        saturation = new FloatParameter(saturation.value, saturation.overrideState),
    };
}
