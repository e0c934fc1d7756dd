namespace Cleanroom.Platform.Tests.Content;

/// <summary>A colour shaped like the engine's: four float channels.</summary>
public struct Rgba
{
    public float r;
    public float g;
    public float b;
    public float a;
}
