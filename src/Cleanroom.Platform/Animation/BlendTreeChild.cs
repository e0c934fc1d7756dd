using System.Numerics;

namespace Cleanroom.Platform.Animation;

/// <summary>A motion of a blend tree: its tracks, and where it sits on the tree's parameter line or plane.</summary>
[Serializable]
public sealed class BlendTreeChild
{
    public string name = "";

    /// <summary>The parameter value of a one-parameter tree at which this motion plays alone.</summary>
    public float threshold;

    /// <summary>The point of a two-parameter tree at which this motion plays alone.</summary>
    public Vector2 position;

    public List<AnimationTrack> tracks = [];
}
