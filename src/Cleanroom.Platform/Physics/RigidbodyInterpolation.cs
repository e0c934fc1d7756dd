namespace Cleanroom.Platform.Physics;

/// <summary>How a body's node shows its pose between physics steps.</summary>
public enum RigidbodyInterpolation
{
    /// <summary>The node takes the body's pose after each step.</summary>
    None,

    /// <summary>The node blends from the pose of the step before the last to the last one, frame by frame.</summary>
    Interpolate,
}
