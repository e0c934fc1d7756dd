/*
 * Checks two components that act when their scene starts: SetSkyboxMaterial, which turns an image
 * file into the panoramic sky, and RespawnPlayer, which moves its node to a spawn pose. Both are
 * configured while the scene is built, and the first frame then makes them act. The sky tests
 * write their image files to a temporary directory that Dispose removes.
 */
using System.Numerics;
using Cleanroom.Platform;
using Cleanroom.Platform.Rendering;
using Cleanroom.Player;

namespace Cleanroom.Training.Tests.Player;

public sealed class SkyAndSpawnTests : IDisposable
{
    // A 3 × 2 PNG.
    private const string Png = "iVBORw0KGgoAAAANSUhEUgAAAAMAAAACCAYAAACddGYaAAAAHklEQVQI1wXBAQEAMAjAICIY4RGMaPMdRBKlCjdvfZ7+Ctf9QfnnAAAAAElFTkSuQmCC";

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the cases do not share this
    /// directory.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("cleanroom-sky-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void The_sky_is_built_from_the_panoramic_image_at_start()
    {
        var path = Path.Combine(dir, "sky.png");
        File.WriteAllBytes(path, Convert.FromBase64String(Png));
        var loop = new HeadlessLoop();
        loop.Build(s => s.Node("Sky").With<SetSkyboxMaterial>(k => k.imagePath = path));

        loop.Frame();

        var sky = RenderSettings.Of(loop.Engine).skybox;
        Assert.NotNull(sky);
        Assert.Equal("Skybox/Panoramic", sky.shader);
        var texture = sky.GetTexture("_MainTex");
        Assert.Equal((3, 2), (texture!.Width, texture.Height));
        Assert.Same(texture, RenderSettings.Of(loop.Engine).SkyPanorama);
    }

    [Theory]
    [InlineData("missing.png", null)]
    [InlineData("broken.jpg", "not an image")]
    [InlineData("", null)]
    public void An_unreadable_image_is_logged_with_its_path_and_the_sky_stays(string file, string? content)
    {
        // Path.Combine with an empty name would return the directory itself, so the case without a
        // path has to pass the empty string on directly.
        var path = file.Length == 0 ? "" : Path.Combine(dir, file);
        if (content != null) File.WriteAllText(path, content);
        var loop = new HeadlessLoop();
        // Serves as a marker: Assert.Same below shows that the failed load left this very object
        // in place.
        var before = new Material("Skybox/Procedural");
        RenderSettings.Of(loop.Engine).skybox = before;
        loop.Build(s => s.Node("Sky").With<SetSkyboxMaterial>(k => k.imagePath = path));

        loop.Frame();

        Assert.Same(before, RenderSettings.Of(loop.Engine).skybox);
        var error = Assert.Single(loop.Log.Errors).Text;
        Assert.Contains(file.Length == 0 ? "no imagePath" : path, error);
    }

    [Fact]
    public void The_player_starts_at_its_spawn_pose()
    {
        var loop = new HeadlessLoop();
        // The parent is moved and turned so that a pose relative to it has other numbers than the
        // same pose in the scene.
        loop.Build(s => s.Node("World").At(10, 0, 0).Rotated(new Vector3(0, 90, 0))
            .Child("Rig", r => r.At(1, 2, 3).With<RespawnPlayer>(p => p
                .Set("SpawnPointPos", new Vector3(-2, 0, 4))
                .Set("SpawnPointRot", new Vector3(10, 180, 0)))));

        loop.Frame();

        var rig = loop.Node("Rig");
        Assert.True(Vector3.Distance(new Vector3(-2, 0, 4), rig.Position) < 1e-4f);
        var expected = MathUtil.FromEulerDegrees(10, 180, 0);
        // q and -q are the same rotation, hence the absolute value. A dot product of 0.9999 allows
        // a difference of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, rig.Rotation)) > 0.9999f);
    }
}
