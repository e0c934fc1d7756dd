/*
 * Blends a number setting linearly: t = 0 gives from, t = 1 gives to, unclamped in between or
 * beyond.
 */
namespace Cleanroom.Platform.Rendering;

[Serializable]
public sealed class FloatParameter : VolumeParameter<float>
{
    public FloatParameter() : this(0f) { }

    public FloatParameter(float value, bool overrideState = false) : base(value, overrideState) { }

    public override float Interp(float from, float to, float t) => from + (to - from) * t;
}
