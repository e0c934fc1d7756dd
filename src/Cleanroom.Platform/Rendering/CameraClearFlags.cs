namespace Cleanroom.Platform.Rendering;

/// <summary>What a camera draws behind the scene.</summary>
public enum CameraClearFlags
{
    /// <summary>The scene's sky, or the background colour without one.</summary>
    Skybox,

    /// <summary>The background colour, blended by its alpha over what earlier cameras drew.</summary>
    SolidColor,

    /// <summary>Nothing: draws over the previous camera's image.</summary>
    Depth,
}
