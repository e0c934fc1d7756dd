namespace Cleanroom.Platform.Animation;

/// <summary>The part of a node's local pose a track drives.</summary>
public enum TrackProperty
{
    Position,

    /// <summary>Keys are Euler degrees, applied about z, then x, then y.</summary>
    Rotation,
    Scale,
}
