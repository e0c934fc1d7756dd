/*
 * Turns a string into positioned glyph quads in two passes. LayOut first splits the text into
 * lines, stored in a list that the painter reuses, and Draw then walks those lines, placing each
 * by the alignment and sending glyphs and caret through Quad. Both passes read characters with
 * Codepoint and widths from the atlas's Advance, so measured and drawn widths agree. Widths from
 * the atlas are in atlas pixels and are multiplied by scale to reach the rectangle's units.
 */
using System.Numerics;
using Cleanroom.Platform.UI;
using Raylib_cs;

namespace Cleanroom.Desktop;

/// <summary>
/// Lays a text out in a rectangle (wrapping at spaces, explicit line breaks, the nine alignments,
/// line spacing) and draws its glyphs as textured quads, through a mapping from the rectangle's
/// own units (x right, y down from its top-left corner) to where the quads go: screen pixels or
/// the world.
/// </summary>
public sealed class TextPainter
{
    /// <summary>
    /// Called for each corner of a quad, so the mapping may rotate or tilt the text.
    /// </summary>
    public delegate Vector3 Place(float x, float y);

    /// <summary>
    /// Start is inclusive and End exclusive, both indices into the string's chars; Width is already
    /// scaled.
    /// </summary>
    private readonly record struct Line(int Start, int End, float Width);

    /// <summary>
    /// Refilled by each Draw, so one painter must not draw from two threads at once.
    /// </summary>
    private readonly List<Line> lines = new();

    /// <summary>Line height as a multiple of the font size.</summary>
    public const float LineHeight = 1.15f;

    /// <summary>
    /// Text that does not fit is not clipped and runs past the rectangle. The caret is a char index
    /// into the text; a negative one draws none.
    /// </summary>
    public void Draw(FontAtlas atlas, string text, float size, float width, float height, TextAnchor alignment, bool wrap,
        float lineSpacing, Color color, int caret, Place place)
    {
        if (size <= 0) return;
        var scale = atlas.Scale(size);
        LayOut(atlas, text, scale, wrap ? width : float.PositiveInfinity);
        var lineHeight = size * LineHeight * (lineSpacing > 0 ? lineSpacing : 1);
        var total = lines.Count * lineHeight;
        // The alignment's number is read as row * 3 + column: 5 gives column 2 and row 1,
        // right-aligned and vertically centred.
        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        var top = row switch { 0 => 0, 1 => (height - total) / 2, _ => height - total };

        var texture = atlas.Font.Texture;
        Rlgl.SetTexture(texture.Id);
        for (var l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            var pen = column switch { 0 => 0, 1 => (width - line.Width) / 2, _ => width - line.Width };
            var y = top + l * lineHeight;
            for (var i = line.Start; i < line.End; i++)
            {
                var cp = Codepoint(text, ref i);
                if (cp != ' ' && cp != '\t') Glyph(atlas, cp, pen, y, scale, color, place);
                pen += atlas.Advance(cp) * scale;
            }
            if (caret >= line.Start && caret <= line.End && (caret < line.End || l == lines.Count - 1 || text[line.End] != '\n'))
            {
                var cx = column switch { 0 => 0, 1 => (width - line.Width) / 2, _ => width - line.Width } + Measure(atlas, text, line.Start, caret) * scale;
                Bar(cx, y, MathF.Max(1, size / 16), lineHeight, color, place);
                // Where a long word is broken, one index is both the end of a line and the start
                // of the next; clearing the caret keeps it from being drawn twice.
                caret = -1;
            }
        }
        if (caret >= 0 && lines.Count == 0) Bar(0, top, MathF.Max(1, size / 16), lineHeight, color, place);
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Spaces never start a new line themselves, and a line keeps at least one character however
    /// narrow the rectangle is.
    /// </summary>
    private void LayOut(FontAtlas atlas, string text, float scale, float maxWidth)
    {
        lines.Clear();
        var start = 0;
        var width = 0f;
        var lastSpace = -1;
        var widthAtSpace = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            // Codepoint may move i to the second half of a surrogate pair, so the start is kept to
            // break before the pair.
            var at = i;
            var cp = Codepoint(text, ref i);
            if (cp == '\n')
            {
                lines.Add(new Line(start, at, width));
                start = i + 1;
                width = 0;
                lastSpace = -1;
                continue;
            }
            var advance = atlas.Advance(cp) * scale;
            if (cp == ' ')
            {
                lastSpace = at;
                // Taken before the space is added, so the space at a break does not count in
                // aligning the line.
                widthAtSpace = width;
            }
            else if (width + advance > maxWidth && at > start)
            {
                // With characters 10 wide and a limit of 50, "abc defg" overflows at "e": the line
                // "abc" is stored with width 30, and "d" is measured again as the start of the
                // next. Without a usable space the word is cut before the overflowing character.
                if (lastSpace > start)
                {
                    lines.Add(new Line(start, lastSpace, widthAtSpace));
                    start = lastSpace + 1;
                    width = Measure(atlas, text, start, at) * scale;
                }
                else
                {
                    lines.Add(new Line(start, at, width));
                    start = at;
                    width = 0;
                }
                lastSpace = -1;
            }
            width += advance;
        }
        // An empty text still gives one empty line, and so does the end of a text that closes with
        // a line break, which gives the caret a line to stand on.
        if (start <= text.Length && (text.Length == 0 || start < text.Length || text[^1] == '\n')) lines.Add(new Line(start, text.Length, width));
    }

    private static float Measure(FontAtlas atlas, string text, int from, int to)
    {
        var w = 0f;
        for (var i = from; i < to && i < text.Length; i++) w += atlas.Advance(Codepoint(text, ref i));
        return w;
    }

    /// <summary>
    /// Leaves i on the last char it used, so the caller's i++ reaches the next character. An
    /// unpaired surrogate is returned as it is.
    /// </summary>
    private static int Codepoint(string text, ref int i)
    {
        var c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            i++;
            return char.ConvertToUtf32(c, text[i]);
        }
        return c;
    }

    /// <summary>
    /// Quad and texture area grow by the same padding, so soft glyph edges are not cut off. A 20 by
    /// 30 glyph with padding 4 at scale 0.5 gives a 14 by 19 quad.
    /// </summary>
    private static void Glyph(FontAtlas atlas, int codepoint, float x, float y, float scale, Color color, Place place)
    {
        var (info, rec) = atlas.Glyph(codepoint);
        var pad = atlas.Font.GlyphPadding;
        var tw = (float)atlas.Font.Texture.Width;
        var th = (float)atlas.Font.Texture.Height;
        var x0 = x + (info.OffsetX - pad) * scale;
        var y0 = y + (info.OffsetY - pad) * scale;
        var x1 = x0 + (rec.Width + 2 * pad) * scale;
        var y1 = y0 + (rec.Height + 2 * pad) * scale;
        var u0 = (rec.X - pad) / tw;
        var v0 = (rec.Y - pad) / th;
        var u1 = (rec.X + rec.Width + pad) / tw;
        var v1 = (rec.Y + rec.Height + pad) / th;
        Quad(place(x0, y0), place(x0, y1), place(x1, y1), place(x1, y0), u0, v0, u1, v1, color);
    }

    private static void Bar(float x, float y, float w, float h, Color color, Place place)
    {
        // A patch of the atlas's solid white would need a lookup; the caret is drawn untextured instead.
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Quad(place(x, y), place(x, y + h), place(x + w, y + h), place(x + w, y), 0, 0, 1, 1, color);
    }

    private static void Quad(Vector3 topLeft, Vector3 bottomLeft, Vector3 bottomRight, Vector3 topRight, float u0, float v0, float u1, float v1, Color color)
    {
        // Flushes the batch if four more vertices would not fit; it has to come before Begin so a
        // quad is not split.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex3f(topLeft.X, topLeft.Y, topLeft.Z);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex3f(bottomLeft.X, bottomLeft.Y, bottomLeft.Z);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex3f(bottomRight.X, bottomRight.Y, bottomRight.Z);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex3f(topRight.X, topRight.Y, topRight.Z);
        Rlgl.End();
    }
}
