namespace Cleanroom.Platform.Rendering;

/// <summary>
/// One setting of a post-processing override: its value, and whether the override takes part
/// in blending (a parameter left off keeps what the volumes below it say).
/// </summary>
[Serializable]
public abstract class VolumeParameter<T>
{
    public T value;
    public bool overrideState;

    protected VolumeParameter(T value, bool overrideState)
    {
        this.value = value;
        this.overrideState = overrideState;
    }

    /// <summary>Sets the value and switches the override on.</summary>
    public void Override(T newValue)
    {
        value = newValue;
        overrideState = true;
    }

    /// <summary>The value between two others at factor t (0 gives from, 1 gives to; not clamped).</summary>
    public abstract T Interp(T from, T to, float t);

    /// <summary>Sets this parameter to the interpolation between two values.</summary>
    public void SetInterpolated(T from, T to, float t) => value = Interp(from, to, t);

    public override string ToString() => $"{value}{(overrideState ? "" : " (off)")}";
}
