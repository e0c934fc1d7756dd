namespace Cleanroom.Platform.UI;

/// <summary>A TrueType or OpenType font file; the desktop program rasterises it, headless nothing does.</summary>
public sealed class Font : Asset
{
    /// <summary>The file's bytes; empty for a font that could not be read (the renderer then uses its default).</summary>
    public byte[] Data { get; private set; } = Array.Empty<byte>();

    public bool IsEmpty => Data.Length == 0;

    public static Font FromBytes(byte[] data, string name)
    {
        if (!LooksLikeFont(data)) throw new InvalidOperationException("not a TrueType or OpenType font");
        return new Font { Data = data, Name = name };
    }

    /// <summary>Reads a .ttf or .otf file; a missing or malformed one is logged naming it and gives an empty font.</summary>
    public static Font Load(string fullPath, string contentPath, Log log)
    {
        var name = Path.GetFileNameWithoutExtension(contentPath);
        try
        {
            var font = FromBytes(File.ReadAllBytes(fullPath), name);
            font.SourcePath = contentPath;
            return font;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            log.Error($"{contentPath}: the font could not be read: {ex.Message}");
            return new Font { Name = name, SourcePath = contentPath };
        }
    }

    private static bool LooksLikeFont(byte[] data)
    {
        if (data.Length < 12) return false;
        var tag = (uint)(data[0] << 24 | data[1] << 16 | data[2] << 8 | data[3]);
        return tag is 0x00010000 or 0x4F54544F /* OTTO */ or 0x74727565 /* true */ or 0x74746366 /* ttcf */;
    }
}
