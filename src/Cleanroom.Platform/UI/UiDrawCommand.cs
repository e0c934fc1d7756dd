using System.Numerics;
using Cleanroom.Platform.Rendering;

namespace Cleanroom.Platform.UI;

/// <summary>One step of drawing a canvas, in order: triangles from the list's vertices, or a text.</summary>
public sealed class UiDrawCommand
{
    public UiDrawKind Kind { get; init; }

    /// <summary>The graphic this step draws.</summary>
    public Graphic Source { get; init; } = null!;

    public Texture2D? Texture { get; init; }

    public int FirstVertex { get; init; }

    public int VertexCount { get; init; }

    // ---- text ----

    /// <summary>The characters to show (rich-text tags removed).</summary>
    public string Text { get; init; } = "";

    public Font? Font { get; init; }

    /// <summary>In canvas units; multiply by <see cref="UnitsToWorld"/> for world size.</summary>
    public float FontSize { get; init; }

    public FontStyle FontStyle { get; init; }

    public TextAnchor Alignment { get; init; }

    public bool WordWrap { get; init; }

    public float LineSpacing { get; init; }

    public Vector4 Color { get; init; }

    /// <summary>The text's rectangle in world space: bottom left, top left, top right, bottom right.</summary>
    public Vector3[] Corners { get; init; } = Array.Empty<Vector3>();

    /// <summary>World size of one canvas unit along the rectangle.</summary>
    public float UnitsToWorld { get; init; } = 1;

    /// <summary>The caret's character index while an input field shows it; -1 otherwise.</summary>
    public int Caret { get; init; } = -1;
}
