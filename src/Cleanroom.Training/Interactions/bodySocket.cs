using Cleanroom.Platform;

namespace Cleanroom.Interactions;

/// <summary>A holder carried on the body, at a height that is a fraction of the head's.</summary>
[Serializable]
public sealed class bodySocket
{
    public SceneNode? socketObject;

    /// <summary>From 0.01 to 1.</summary>
    public float heightRatio = 0.5f;
}
