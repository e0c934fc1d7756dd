namespace Cleanroom.Platform.Animation;

/// <summary>How a blend tree weighs its children from its parameters.</summary>
public enum BlendTreeType
{
    /// <summary>One parameter; the two children whose thresholds enclose it share the weight.</summary>
    Simple1D,

    /// <summary>Two parameters as a point among the children's positions, weighted by gradient bands.</summary>
    FreeformCartesian2D,
}
