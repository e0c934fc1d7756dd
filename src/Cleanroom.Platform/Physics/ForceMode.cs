namespace Cleanroom.Platform.Physics;

public enum ForceMode
{
    /// <summary>A force in newtons acting through the next step.</summary>
    Force,

    /// <summary>Like <see cref="Force"/>, but independent of mass.</summary>
    Acceleration,

    /// <summary>An instant change of momentum.</summary>
    Impulse,

    /// <summary>An instant change of velocity, independent of mass.</summary>
    VelocityChange,
}
