namespace Cleanroom.Platform.UI;

public enum UiDrawKind
{
    /// <summary>A run of triangles, three vertices each, with one texture (or none: plain colour).</summary>
    Triangles,

    /// <summary>A text to lay out in a rectangle.</summary>
    Text,
}
