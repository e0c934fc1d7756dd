using Cleanroom.Platform;

namespace Cleanroom.Hands;

/// <summary>The paths shown for one hand side.</summary>
[Serializable]
public sealed class State
{
    /// <summary>The hand side's name, as a placement's <c>handSide</c> gives it.</summary>
    public string handWashing = "";

    public List<SceneNode> paths = new();
}
