using System.Numerics;
using Cleanroom.Platform.Rendering;

namespace Cleanroom.Platform.UI;

/// <summary>
/// One step of drawing a canvas, in order: triangles from the list's vertices, or a text. Steps
/// are kept and filled again by the next frame's drawing data, so hold one only until then.
/// </summary>
public sealed class UiDrawCommand
{
    /// <summary>Back to an empty step, for the next frame.</summary>
    internal void Reset()
    {
        Kind = default;
        Source = null!;
        Texture = null;
        FirstVertex = 0;
        VertexCount = 0;
        Text = "";
        Font = null;
        FontSize = 0;
        FontStyle = default;
        Alignment = default;
        WordWrap = false;
        LineSpacing = 0;
        Color = default;
        Array.Clear(Corners);
        UnitsToWorld = 1;
        Caret = -1;
    }

    public UiDrawKind Kind { get; internal set; }

    /// <summary>The graphic this step draws.</summary>
    public Graphic Source { get; internal set; } = null!;

    public Texture2D? Texture { get; internal set; }

    public int FirstVertex { get; internal set; }

    public int VertexCount { get; internal set; }

    // ---- text ----

    /// <summary>The characters to show (rich-text tags removed).</summary>
    public string Text { get; internal set; } = "";

    public Font? Font { get; internal set; }

    /// <summary>In canvas units; multiply by <see cref="UnitsToWorld"/> for world size.</summary>
    public float FontSize { get; internal set; }

    public FontStyle FontStyle { get; internal set; }

    public TextAnchor Alignment { get; internal set; }

    public bool WordWrap { get; internal set; }

    public float LineSpacing { get; internal set; }

    public Vector4 Color { get; internal set; }

    /// <summary>The text's rectangle in world space: bottom left, top left, top right, bottom right.</summary>
    public Vector3[] Corners { get; } = new Vector3[4];

    /// <summary>World size of one canvas unit along the rectangle.</summary>
    public float UnitsToWorld { get; internal set; } = 1;

    /// <summary>The caret's character index while an input field shows it; -1 otherwise.</summary>
    public int Caret { get; internal set; } = -1;
}
