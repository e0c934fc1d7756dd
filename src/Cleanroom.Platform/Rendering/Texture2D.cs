using StbImageSharp;

namespace Cleanroom.Platform.Rendering;

/// <summary>An image decoded to RGBA bytes, rows from the top. The desktop program uploads it to the GPU.</summary>
public sealed class Texture2D : Asset
{
    public Texture2D(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size", nameof(rgba));
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Width × height × 4 bytes: red, green, blue, alpha.</summary>
    public byte[] Pixels { get; private set; }

    /// <summary>True for the placeholder of an image that could not be read.</summary>
    public bool IsEmpty => Width == 1 && Height == 1 && Pixels[3] == 0;

    /// <summary>Counts up when the pixels change, so a renderer knows to upload them again.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public static Texture2D Empty() => new(1, 1, new byte[4]);

    /// <summary>Decodes a PNG or JPEG file; a missing or unreadable file is logged and gives an empty texture.</summary>
    public static Texture2D Load(string fullPath, string contentPath, Log log)
    {
        try
        {
            var bytes = File.ReadAllBytes(fullPath);
            var texture = Decode(bytes);
            texture.Name = Path.GetFileNameWithoutExtension(contentPath);
            texture.SourcePath = contentPath;
            return texture;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            log.Error($"{contentPath}: the image could not be read: {ex.Message}");
            var empty = Empty();
            empty.Name = Path.GetFileNameWithoutExtension(contentPath);
            empty.SourcePath = contentPath;
            return empty;
        }
    }

    /// <summary>
    /// Reads an image file by its file-system path. A missing or unreadable file is logged with its
    /// path and gives null, so that the caller keeps what it had.
    /// </summary>
    public static Texture2D? TryLoadFile(string path, Log log)
    {
        try
        {
            var texture = Decode(File.ReadAllBytes(path));
            texture.Name = Path.GetFileNameWithoutExtension(path);
            texture.SourcePath = path;
            return texture;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or NotSupportedException)
        {
            log.Error($"{path}: the image could not be read: {ex.Message}");
            return null;
        }
    }

    /// <summary>Replaces the pixels with a decoded PNG or JPEG, taking its size; false (pixels kept) if it is not one.</summary>
    public bool LoadImage(byte[] encoded)
    {
        Texture2D decoded;
        try
        {
            decoded = Decode(encoded);
        }
        catch (InvalidOperationException)
        {
            return false;
        }
        Width = decoded.Width;
        Height = decoded.Height;
        Pixels = decoded.Pixels;
        MarkChanged();
        return true;
    }

    public static Texture2D Decode(byte[] encoded)
    {
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(encoded, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new InvalidOperationException($"not a PNG or JPEG image ({ex.Message})", ex);
        }
        return new Texture2D(image.Width, image.Height, image.Data);
    }
}
