using System.Numerics;

namespace Cleanroom.Platform.Rendering;

/// <summary>A colour setting (red, green, blue, alpha), blended channel by channel.</summary>
[Serializable]
public sealed class ColorParameter : VolumeParameter<Vector4>
{
    public ColorParameter() : this(Vector4.One) { }

    public ColorParameter(Vector4 value, bool overrideState = false) : base(value, overrideState) { }

    public override Vector4 Interp(Vector4 from, Vector4 to, float t) => from + (to - from) * t;
}
