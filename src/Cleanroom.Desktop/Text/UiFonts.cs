using Cleanroom.Platform;
using Cleanroom.Platform.UI;
using EngineFont = Cleanroom.Platform.UI.Font;

namespace Cleanroom.Desktop;

/// <summary>
/// The fonts text is drawn with: the interface font (content/fonts/DejaVuSans.ttf, with its bold
/// face), the fonts texts name, and raylib's own font wherever a file is missing or unreadable.
/// </summary>
public sealed class UiFonts : IDisposable
{
    public const string RegularFile = "fonts/DejaVuSans.ttf";
    public const string BoldFile = "fonts/DejaVuSans-Bold.ttf";

    private readonly Log log;
    private readonly Dictionary<EngineFont, FontAtlas?> named = new(ReferenceEqualityComparer.Instance);
    private readonly FontAtlas fallback = FontAtlas.Fallback();

    private UiFonts(Log log)
    {
        this.log = log;
    }

    /// <summary>The interface font (or raylib's when the file is missing).</summary>
    public FontAtlas Default { get; private set; } = null!;

    public FontAtlas Bold { get; private set; } = null!;

    public static UiFonts Load(string? contentDir, Log log)
    {
        var fonts = new UiFonts(log);
        fonts.Default = fonts.LoadFile(contentDir, RegularFile, warn: true) ?? fonts.fallback;
        fonts.Bold = fonts.LoadFile(contentDir, BoldFile, warn: false) ?? fonts.Default;
        return fonts;
    }

    private FontAtlas? LoadFile(string? contentDir, string file, bool warn)
    {
        var path = contentDir != null ? Path.Combine(contentDir, file) : null;
        if (path == null || !File.Exists(path))
        {
            if (warn) log.Warning($"{file}: the font file is missing; text uses raylib's built-in font");
            return null;
        }
        var atlas = FontAtlas.FromFile(path);
        if (atlas == null) log.Warning($"{file}: the font could not be read; text uses raylib's built-in font");
        return atlas;
    }

    /// <summary>The atlas for a text's font and style; the interface font when it names none or an unreadable one.</summary>
    public FontAtlas For(EngineFont? font, FontStyle style)
    {
        if (font is { IsEmpty: false })
        {
            if (!named.TryGetValue(font, out var atlas))
            {
                atlas = FontAtlas.FromBytes(font.Data, Path.GetExtension(font.SourcePath ?? ".ttf") is { Length: > 0 } ext ? ext : ".ttf");
                if (atlas == null) log.Error($"{font.SourcePath ?? font.Name}: the font could not be rasterised; its texts use the interface font");
                named[font] = atlas;
            }
            if (atlas != null) return atlas;
        }
        return style is FontStyle.Bold or FontStyle.BoldAndItalic ? Bold : Default;
    }

    public void Dispose()
    {
        foreach (var atlas in named.Values) atlas?.Dispose();
        named.Clear();
        if (Bold != Default) Bold.Dispose();
        Default.Dispose();
    }
}
