namespace Cleanroom.Platform.Rendering;

/// <summary>The built-in shapes, all centred on their node and one metre across unless stated.</summary>
public enum PrimitiveType
{
    /// <summary>A 1 × 1 × 1 cube.</summary>
    Box,

    /// <summary>Radius 0.5.</summary>
    Sphere,

    /// <summary>Radius 0.5, height 2 along Y.</summary>
    Cylinder,

    /// <summary>Radius 0.5, height 2 along Y, ends included.</summary>
    Capsule,

    /// <summary>10 × 10 on the XZ plane, facing +Y.</summary>
    Plane,

    /// <summary>1 × 1 on the XY plane, facing +Z.</summary>
    Quad,
}
