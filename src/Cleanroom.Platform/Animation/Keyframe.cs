using System.Numerics;

namespace Cleanroom.Platform.Animation;

/// <summary>A value at a time (seconds from the start of its state).</summary>
[Serializable]
public sealed class Keyframe
{
    public float time;
    public Vector3 value;

    public Keyframe() { }

    public Keyframe(float time, Vector3 value)
    {
        this.time = time;
        this.value = value;
    }
}
