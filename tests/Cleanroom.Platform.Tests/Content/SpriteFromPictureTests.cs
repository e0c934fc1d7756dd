/*
 * Checks what an Image gets when its sprite entry names a picture file. Folder writes a content
 * folder with one scene in which nodes A and B name the same picture, and each test picks the
 * readable or the broken file before loading the scene through the folder's headless loop.
 */
using Cleanroom.Platform.UI;

namespace Cleanroom.Platform.Tests.Content;

/// <summary>An image's sprite written as a picture file: the whole picture, shared by every image that names it.</summary>
public sealed class SpriteFromPictureTests
{
    // 3 × 2 RGBA.
    private const string Png = "iVBORw0KGgoAAAANSUhEUgAAAAMAAAACCAYAAACddGYaAAAAHklEQVQI1wXBAQEAMAjAICIY4RGMaPMdRBKlCjdvfZ7+Ctf9QfnnAAAAAElFTkSuQmCC";

    /// <summary>
    /// The one argument goes into both image entries, so it alone decides whether the scene can
    /// load. The three bytes of broken.png are fewer than a PNG signature has.
    /// </summary>
    private static ContentFolder Folder(string picture) => new ContentFolder(
            ("build.yaml", "scenes: [Screen]\n"),
            ("scenes/Screen.yaml", $$"""
                nodes:
                  - name: Canvas
                    components: [Canvas]
                    children:
                      - name: A
                        components: [{ type: Image, sprite: {{picture}} }]
                      - name: B
                        components: [{ type: Image, sprite: {{picture}} }]
                """))
        .WriteBytes("images/logo.png", Convert.FromBase64String(Png))
        .WriteBytes("images/broken.png", [1, 2, 3]);

    [Fact]
    public void A_png_path_gives_the_whole_picture_as_one_shared_sprite()
    {
        using var folder = Folder("images/logo.png");
        var loop = folder.Loop().Load("Screen");
        var a = loop.Get<Image>("A").sprite!;

        Assert.Same(a, loop.Get<Image>("B").sprite);
        Assert.Equal((3, 2), (a.texture!.Width, a.texture.Height));
        Assert.Equal(new UiRect(new(0, 0), new(3, 2)), a.Region);
        Assert.Equal("images/logo.png", a.SourcePath);
        Assert.Empty(loop.Log.Errors);

        // Loads the scene a second time and runs a frame before looking; the sprite must still be
        // the instance held from the first load.
        loop.Engine.Scenes.LoadScene("Screen");
        loop.Frame();
        Assert.Same(a, loop.Get<Image>("A").sprite);
    }

    [Fact]
    public void An_unreadable_picture_is_reported_with_its_file_and_the_scene_does_not_load()
    {
        using var folder = Folder("images/broken.png");
        var loop = folder.Loop();

        // A failed load is told by the return value, not by an exception.
        Assert.False(loop.Engine.Scenes.LoadNow("Screen"));
        Assert.Contains(loop.Log.Errors, e => e.Text.Contains("images/broken.png", StringComparison.Ordinal));
    }
}
