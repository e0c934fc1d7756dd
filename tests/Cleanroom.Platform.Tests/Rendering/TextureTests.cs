/*
 * Tests decoding of PNG and JPEG images into RGBA bytes, and what callers get when an image cannot
 * be read. Small images held as base64 are decoded from memory, or written by Write into a
 * temporary folder and loaded by path, with a LogCapture collecting the errors. xUnit creates the
 * class anew for each test, so each has its own folder, which Dispose removes afterwards.
 */
using Cleanroom.Platform.Rendering;

namespace Cleanroom.Platform.Tests.Rendering;

public sealed class TextureTests : IDisposable
{
    // 3 × 2 RGBA: red, green, blue / white, half-transparent black, transparent (16, 32, 48).
    private const string Png = "iVBORw0KGgoAAAANSUhEUgAAAAMAAAACCAYAAACddGYaAAAAHklEQVQI1wXBAQEAMAjAICIY4RGMaPMdRBKlCjdvfZ7+Ctf9QfnnAAAAAElFTkSuQmCC";

    // 16 × 8 baseline JPEG: left half red, right half blue.
    private const string Jpeg = "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAIBAQEBAQIBAQECAgICAgQDAgICAgUEBAMEBgUGBgYFBgYGBwkIBgcJBwYGCAsICQoKCgoKBggLDAsKDAkKCgr/2wBDAQICAgICAgUDAwUKBwYHCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgr/wAARCAAIABADAREAAhEBAxEB/8QAFAABAAAAAAAAAAAAAAAAAAAACP/EABQQAQAAAAAAAAAAAAAAAAAAAAD/xAAWAQEBAQAAAAAAAAAAAAAAAAAKCAn/xAAUEQEAAAAAAAAAAAAAAAAAAAAA/9oADAMBAAIRAxEAPwAXpTb+CGVQNe//2Q==";

    private readonly string dir = Directory.CreateTempSubdirectory("cleanroom-tex-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void A_png_decodes_to_its_size_and_exact_pixels()
    {
        var log = new Log();
        var texture = Texture2D.Load(Write("px.png", Convert.FromBase64String(Png)), "images/px.png", log);

        Assert.Equal((3, 2), (texture.Width, texture.Height));
        Assert.Equal(
            new byte[] { 255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255, 0, 0, 0, 128, 16, 32, 48, 0 },
            texture.Pixels);
        Assert.Equal("px", texture.Name);
        Assert.False(texture.IsEmpty);
    }

    [Fact]
    public void A_jpeg_decodes_to_its_size_and_near_pixels()
    {
        var texture = Texture2D.Decode(Convert.FromBase64String(Jpeg));

        Assert.Equal((16, 8), (texture.Width, texture.Height));
        AssertNear(texture, 2, 4, 255, 0, 0);
        AssertNear(texture, 13, 3, 0, 0, 255);
        // JPEG carries no alpha, so the fourth byte of each pixel has to be filled in as opaque.
        Assert.All(Enumerable.Range(0, 16 * 8), i => Assert.Equal(255, texture.Pixels[i * 4 + 3]));
    }

    [Theory]
    [InlineData("broken.png", "not an image at all")]
    [InlineData("truncated.jpg", "JPEG")]
    [InlineData("missing.png", null)]
    public void An_unreadable_image_is_logged_with_its_path_and_gives_an_empty_texture(string file, string? content)
    {
        var path = Path.Combine(dir, file);
        // The first 40 bytes are the start of a real JPEG without its pixel data, whereas
        // broken.png holds plain text. A null content leaves the file unwritten.
        if (content == "JPEG") File.WriteAllBytes(path, Convert.FromBase64String(Jpeg)[..40]);
        else if (content != null) File.WriteAllText(path, content);
        var capture = new LogCapture();
        var log = new Log();
        log.AddSink(capture);

        var texture = Texture2D.Load(path, "sky/" + file, log);

        Assert.True(texture.IsEmpty);
        // Single also rules out a second report of the same failure. The text must hold the label
        // passed to Load, which the path on disk does not contain.
        var error = Assert.Single(capture.Errors);
        Assert.Contains("sky/" + file, error.Text);
    }

    [Fact]
    public void Reading_by_path_keeps_the_callers_texture_when_the_file_is_bad()
    {
        var capture = new LogCapture();
        var log = new Log();
        log.AddSink(capture);
        var good = Write("sky.jpg", Convert.FromBase64String(Jpeg));
        var bad = Write("sky.png", [1, 2, 3]);

        Assert.Equal(16, Texture2D.TryLoadFile(good, log)!.Width);
        Assert.Null(Texture2D.TryLoadFile(bad, log));
        Assert.Null(Texture2D.TryLoadFile(Path.Combine(dir, "none.png"), log));
        // The corrupt file and the missing one add one error each, the good one none.
        Assert.Equal(2, capture.Errors.Count());
        Assert.Contains(bad, capture.Errors.First().Text);

        var texture = new Texture2D(2, 2, new byte[16]);
        // A failed LoadImage returns false and leaves the 2 × 2 size in place; a successful one
        // replaces size and pixels together, here with 3 × 2 × 4 = 24 bytes.
        Assert.False(texture.LoadImage([1, 2, 3]));
        Assert.Equal(2, texture.Width);
        Assert.True(texture.LoadImage(Convert.FromBase64String(Png)));
        Assert.Equal((3, 2, 24), (texture.Width, texture.Height, texture.Pixels.Length));
    }

    private static void AssertNear(Texture2D t, int x, int y, int r, int g, int b)
    {
        // Pixels run row by row, four bytes each: (2, 4) in an image 16 wide starts at (4 × 16 +
        // 2) × 4 = 264. The margin of 8 per channel allows for JPEG's lossy coding.
        var i = (y * t.Width + x) * 4;
        Assert.InRange(t.Pixels[i], r - 8, r + 8);
        Assert.InRange(t.Pixels[i + 1], g - 8, g + 8);
        Assert.InRange(t.Pixels[i + 2], b - 8, b + 8);
    }
}
