namespace Cleanroom.Platform.Geometry;

/// <summary>How a path's points are joined.</summary>
public enum PathKind
{
    /// <summary>Straight lines from point to point.</summary>
    Polyline,

    /// <summary>Cubic Bézier segments: anchor, handle, handle, anchor, handle, handle, anchor …</summary>
    Bezier,
}
