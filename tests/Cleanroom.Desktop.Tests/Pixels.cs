using Cleanroom.Platform.Rendering;

namespace Cleanroom.Desktop.Tests;

/// <summary>A screenshot read back for checks: the colour at a point and how varied the picture is.</summary>
public sealed class Pixels
{
    private readonly Texture2D image;

    public Pixels(string pngPath)
    {
        image = Texture2D.Decode(File.ReadAllBytes(pngPath));
    }

    private Pixels(Texture2D image)
    {
        this.image = image;
    }

    /// <summary>A copy of a raylib image in RGBA bytes.</summary>
    public static unsafe Pixels From(Raylib_cs.Image image)
    {
        var bytes = new byte[image.Width * image.Height * 4];
        new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
        return new Pixels(new Texture2D(image.Width, image.Height, bytes));
    }

    public int Width => image.Width;

    public int Height => image.Height;

    public (byte R, byte G, byte B) At(int x, int y)
    {
        var i = (y * image.Width + x) * 4;
        return (image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2]);
    }

    /// <summary>At a point given in fractions of the width and height.</summary>
    public (byte R, byte G, byte B) AtFraction(double fx, double fy) =>
        At((int)Math.Clamp(fx * Width, 0, Width - 1), (int)Math.Clamp(fy * Height, 0, Height - 1));

    /// <summary>How many distinct colours the picture holds (sampled on a grid); 1 for a blank picture.</summary>
    public int DistinctColours(int step = 4)
    {
        var seen = new HashSet<int>();
        for (var y = 0; y < Height; y += step)
            for (var x = 0; x < Width; x += step)
            {
                var (r, g, b) = At(x, y);
                seen.Add(r << 16 | g << 8 | b);
            }
        return seen.Count;
    }

    public static bool Near((byte R, byte G, byte B) actual, (int R, int G, int B) expected, int tolerance) =>
        Math.Abs(actual.R - expected.R) <= tolerance && Math.Abs(actual.G - expected.G) <= tolerance && Math.Abs(actual.B - expected.B) <= tolerance;
}
