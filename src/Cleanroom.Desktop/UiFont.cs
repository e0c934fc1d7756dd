/*
 * Loads one font atlas with raylib and draws and measures interface text with it at any size. Load
 * picks either the file's font or raylib's built-in one, and that choice, kept in owned, also
 * settles the letter spacing and whether Dispose unloads anything. Load needs an open window,
 * since the atlas becomes a texture on the graphics card.
 */
using Cleanroom.Platform;
using Raylib_cs;

namespace Cleanroom.Desktop;

/// <summary>
/// The interface's TrueType font (content/fonts/DejaVuSans.ttf), with raylib's own font when the
/// file is missing or unreadable. Glyphs cover Latin text with the usual punctuation.
/// </summary>
public sealed class UiFont : IDisposable
{
    public const string FontFile = "fonts/DejaVuSans.ttf";

    // Drawn at many sizes from one atlas; large enough that downscaled text stays sharp.
    private const int AtlasSize = 48;

    /// <summary>
    /// True for a font loaded from the file, which this object must unload; false for raylib's
    /// built-in font, which raylib itself keeps.
    /// </summary>
    private readonly bool owned;

    private UiFont(Font font, bool owned)
    {
        Font = font;
        this.owned = owned;
    }

    public Font Font { get; }

    public bool IsTrueType => owned;

    public static UiFont Load(string? contentDir, Log log)
    {
        var path = contentDir != null ? Path.Combine(contentDir, FontFile) : null;
        if (path == null || !File.Exists(path))
        {
            log.Warning($"{FontFile}: the font file is missing; text uses raylib's built-in font");
            return new UiFont(Raylib.GetFontDefault(), false);
        }
        var codepoints = Codepoints();
        var font = Raylib.LoadFontEx(path, AtlasSize, codepoints, codepoints.Length);
        // raylib can hand back its built-in font when loading fails, so an equal texture id counts
        // as a failure too.
        if (font.Texture.Id == 0 || font.GlyphCount == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            log.Warning($"{FontFile}: the font could not be read; text uses raylib's built-in font");
            return new UiFont(Raylib.GetFontDefault(), false);
        }
        // Trilinear filtering reads the smaller mipmap levels, so they must exist first.
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return new UiFont(font, true);
    }

    public System.Numerics.Vector2 Measure(string text, float size) => Raylib.MeasureTextEx(Font, text, size, Spacing(size));

    public void Draw(string text, System.Numerics.Vector2 position, float size, Color color) =>
        Raylib.DrawTextEx(Font, text, position, size, Spacing(size), color);

    /// <summary>
    /// The built-in font needs a gap between letters: 2 pixels at size 20. Measure and Draw share
    /// it, so measured widths match drawn text.
    /// </summary>
    private float Spacing(float size) => owned ? 0 : size / 10;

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
