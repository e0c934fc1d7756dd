namespace Cleanroom.Platform.Physics;

/// <summary>How a body's contacts are found: at the end of each step, or along its path through the step.</summary>
public enum CollisionDetectionMode
{
    Discrete,

    /// <summary>Swept, so a fast body (a hand driven hard at a wall) does not pass through thin things.</summary>
    Continuous,
}
