namespace Cleanroom.Platform.Rendering;

public enum LightType
{
    /// <summary>Parallel rays along the node's forward, like the sun.</summary>
    Directional,

    /// <summary>From the node's position in all directions, fading out at the range.</summary>
    Point,

    /// <summary>A cone along the node's forward.</summary>
    Spot,
}
