using System.Numerics;
using Raylib_cs;

namespace Cleanroom.Desktop;

/// <summary>
/// A font rasterised into a texture: a TrueType file, or raylib's own font. Glyphs cover Latin
/// text with the usual punctuation; a character it lacks is drawn as "?".
/// </summary>
public sealed class FontAtlas : IDisposable
{
    // Drawn at many sizes from one atlas; large enough that downscaled text stays sharp.
    private const int AtlasSize = 48;

    private readonly bool owned;
    private readonly Dictionary<int, int> glyphIndex = new();

    private FontAtlas(Font font, bool owned)
    {
        Font = font;
        this.owned = owned;
    }

    public Font Font { get; }

    public bool IsTrueType => owned;

    /// <summary>Extra space between characters, as a fraction of the size (raylib's own font needs some).</summary>
    public float SpacingFactor => owned ? 0 : 0.1f;

    public static FontAtlas Fallback() => new(Raylib.GetFontDefault(), false);

    /// <summary>A TrueType font from its bytes; null when raylib cannot read them.</summary>
    public static FontAtlas? FromBytes(byte[] data, string fileType = ".ttf")
    {
        var codepoints = Codepoints();
        var font = Raylib.LoadFontFromMemory(fileType, data, AtlasSize, codepoints, codepoints.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id) return null;
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return new FontAtlas(font, true);
    }

    public static FontAtlas? FromFile(string path)
    {
        try
        {
            return FromBytes(File.ReadAllBytes(path), Path.GetExtension(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public Vector2 Measure(string text, float size) => Raylib.MeasureTextEx(Font, text, size, size * SpacingFactor);

    /// <summary>Draws on the screen at a pixel position (top-left of the text, y down).</summary>
    public void Draw(string text, Vector2 position, float size, Color color) =>
        Raylib.DrawTextEx(Font, text, position, size, size * SpacingFactor, color);

    public float Scale(float size) => size / Font.BaseSize;

    /// <summary>The glyph for a character (the "?" glyph when the atlas lacks it).</summary>
    public unsafe (GlyphInfo Info, Rectangle Source) Glyph(int codepoint)
    {
        if (!glyphIndex.TryGetValue(codepoint, out var i))
        {
            i = Raylib.GetGlyphIndex(Font, codepoint);
            glyphIndex[codepoint] = i;
        }
        return (Font.Glyphs[i], Font.Recs[i]);
    }

    /// <summary>How far the pen moves after a character, in atlas pixels.</summary>
    public float Advance(int codepoint)
    {
        var (info, rec) = Glyph(codepoint);
        return (info.AdvanceX != 0 ? info.AdvanceX : rec.Width) + Font.BaseSize * SpacingFactor;
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 384; c++) list.Add(c); // Latin-1 and Latin Extended-A
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713 });
        return list.ToArray();
    }

    public void Dispose()
    {
        if (owned) Raylib.UnloadFont(Font);
    }
}
