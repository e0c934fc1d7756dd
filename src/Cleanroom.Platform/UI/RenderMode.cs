namespace Cleanroom.Platform.UI;

public enum RenderMode
{
    /// <summary>Drawn over the view in screen pixels; hit by the mouse.</summary>
    ScreenSpaceOverlay,

    /// <summary>A flat panel in the world; hit by pointer rays (a controller, or the mouse through a camera).</summary>
    WorldSpace,
}
