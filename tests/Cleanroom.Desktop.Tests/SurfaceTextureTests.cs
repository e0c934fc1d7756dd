using Cleanroom.Platform;
using Cleanroom.Platform.Rendering;

namespace Cleanroom.Desktop.Tests;

/// <summary>The surface textures tools/textures/make-textures.py writes into content/textures/.</summary>
[Collection(RenderWindowCollection.Name)]
public sealed class SurfaceTextureTests
{
    private readonly RenderWindow window;

    public SurfaceTextureTests(RenderWindow window)
    {
        this.window = window;
    }

    private static Texture2D Load(string file)
    {
        var log = new Log();
        var texture = Texture2D.Load(Path.Combine(RenderScene.RepositoryContent, "textures", file), "textures/" + file, log);
        Assert.False(texture.IsEmpty, $"textures/{file} could not be read");
        return texture;
    }

    // Every texture, its size, and whether it repeats over a surface (and so must wrap without a seam).
    public static TheoryData<string, int, int, bool> Textures => new()
    {
        { "wall-panel.png", 512, 512, true },
        { "wall-panel-normal.png", 512, 512, true },
        { "floor-resin.png", 512, 512, true },
        { "floor-cove.png", 256, 64, false },
        { "ceiling-panel.png", 512, 512, true },
        { "ceiling-panel-normal.png", 512, 512, true },
        { "ceiling-lamp.png", 256, 256, false },
        { "brushed-steel.png", 256, 256, true },
        { "glass.png", 256, 256, false },
        { "key-card.png", 512, 512, false },
        { "cloth-weave.png", 256, 256, true },
        { "sign-grade-a.png", 512, 128, false },
        { "sign-grade-b.png", 512, 128, false },
        { "sign-grade-c.png", 512, 128, false },
        { "sign-grade-d.png", 512, 128, false },
    };

    [Theory]
    [MemberData(nameof(Textures))]
    public void EachTextureHasItsSizeInPowersOfTwoAndRepeatingOnesWrapWithoutASeam(string file, int width, int height, bool repeats)
    {
        var texture = Load(file);
        Assert.Equal((width, height), (texture.Width, texture.Height));
        Assert.True(int.IsPow2(texture.Width) && int.IsPow2(texture.Height), $"{file} is {texture.Width}x{texture.Height}");
        if (!repeats) return;
        // Across the wrap (last column to first, last row to first) the picture changes no more than
        // between neighbours inside it: no visible edge where one repeat meets the next.
        Assert.True(Step(texture, texture.Width - 1, 0, true) <= 2 * Inner(texture, true) + 2, $"{file} has a seam between its right and left edges");
        Assert.True(Step(texture, texture.Height - 1, 0, false) <= 2 * Inner(texture, false) + 2, $"{file} has a seam between its bottom and top edges");
    }

    // Mean difference of all channels between column (or row) a and b.
    private static double Step(Texture2D t, int a, int b, bool columns)
    {
        double sum = 0;
        var n = columns ? t.Height : t.Width;
        for (var i = 0; i < n; i++)
        {
            var (pa, pb) = columns ? (Index(t, a, i), Index(t, b, i)) : (Index(t, i, a), Index(t, i, b));
            for (var c = 0; c < 3; c++) sum += Math.Abs(t.Pixels[pa + c] - t.Pixels[pb + c]);
        }
        return sum / (3 * n);
    }

    // The largest mean step between neighbouring columns (or rows) inside the texture.
    private static double Inner(Texture2D t, bool columns)
    {
        var n = columns ? t.Width : t.Height;
        var largest = 0.0;
        for (var i = 0; i + 1 < n; i++) largest = Math.Max(largest, Step(t, i, i + 1, columns));
        return largest;
    }

    private static int Index(Texture2D t, int x, int y) => (y * t.Width + x) * 4;

    [Fact]
    public void TheNormalMapsPointOutOfTheSurfaceWhereItIsFlatAndTiltAtTheSeams()
    {
        var normals = Load("wall-panel-normal.png");
        var middle = Index(normals, normals.Width / 2, normals.Height / 2);
        Assert.Equal((128, 128, 255), (normals.Pixels[middle], normals.Pixels[middle + 1], normals.Pixels[middle + 2]), new ToleranceOf(2));
        // Two texels in from the left edge the seam slopes: the normal leans sideways.
        var seam = Index(normals, 2, normals.Height / 2);
        Assert.True(Math.Abs(normals.Pixels[seam] - 128) > 20, $"the seam's normal is {normals.Pixels[seam]}");
    }

    [WindowFact]
    public void EachTextureIsUploadedWithItsFullChainOfMipmaps()
    {
        window.Run(() =>
        {
            using var textures = new GpuTextures();
            foreach (var row in Textures)
            {
                var file = (string)row[0];
                var texture = Load(file);
                var gpu = textures.Get(texture);
                var levels = 1 + (int)Math.Log2(Math.Max(texture.Width, texture.Height));
                Assert.True(levels == gpu.Mipmaps, $"{file}: {gpu.Mipmaps} mipmap levels, expected {levels}");
            }
        });
    }

    private sealed class ToleranceOf(int tolerance) : IEqualityComparer<(int, int, int)>
    {
        public bool Equals((int, int, int) x, (int, int, int) y) =>
            Math.Abs(x.Item1 - y.Item1) <= tolerance && Math.Abs(x.Item2 - y.Item2) <= tolerance && Math.Abs(x.Item3 - y.Item3) <= tolerance;

        public int GetHashCode((int, int, int) obj) => 0;
    }
}
