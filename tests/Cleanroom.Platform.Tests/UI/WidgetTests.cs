/*
 * Checks single widgets and the layout rules beneath them: fill amounts, toggles, anchors, canvas
 * scaling, and sprites and fonts read from files. The widget and layout tests build a small scene
 * in a headless loop and read values back, in places after a frame has brought the layout up to
 * date. The file tests need no scene: they write to a temporary folder, load from it and read the
 * captured log. Bad input is expected to give a usable empty value or a value in range, with a log
 * entry for files, and not an exception.
 */
using System.Numerics;
using Cleanroom.Platform.UI;

namespace Cleanroom.Platform.Tests.UI;

public class WidgetTests
{
    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void The_fill_amount_is_limited_to_zero_to_one(float set, float read)
    {
        // NaN has to read back as 0. Math.Clamp alone would not do that, since it hands NaN
        // through.
        var image = new Image { fillAmount = set };
        Assert.Equal(read, image.fillAmount);
    }

    [Fact]
    public void A_toggle_flips_on_click_tells_its_bound_calls_the_new_state_and_shows_its_check_mark()
    {
        var loop = UiFixture.Loop();
        loop.Build(s =>
        {
            s.Node("Target").With<CallRecorder>();
            s.Node("Canvas").With<Canvas>().Child("Sound", t => t.Rect(0, 0, 80, 80).With<Image>().With<Toggle>()
                .Child("Check", c => c.Rect(0, 0, 60, 60).With<Image>(i => i.raycastTarget = false)));
        });
        var toggle = loop.Get<Toggle>("Sound");
        toggle.graphic = loop.Get<Image>("Check");
        var seen = new List<string>();
        toggle.onValueChanged.Add(loop.Get<CallRecorder>("Target"), "Say");
        toggle.onValueChanged.AddListener(() => seen.Add(toggle.isOn.ToString()));
        loop.Frame();
        // A toggle starts switched on, so the first click turns it off.
        Assert.True(toggle.isOn);

        loop.ClickAt(loop.ScreenCentre("Sound"));
        Assert.False(toggle.isOn);
        Assert.False(loop.Get<Image>("Check").enabled);
        // The listener still ran although the bound call before it could not be made, so one bad
        // binding does not stop the others.
        Assert.Equal(new[] { "False" }, seen);
        Assert.Contains(loop.Log.Errors, e => e.Text.Contains("Say")); // Say takes a string, not the bool

        toggle.interactable = false;
        loop.ClickAt(loop.ScreenCentre("Sound"));
        Assert.False(toggle.isOn);
        // Works on a toggle that is not interactable and brings back the check mark, but raises no
        // event: the list still holds just the one click.
        toggle.SetIsOnWithoutNotify(true);
        Assert.True(loop.Get<Image>("Check").enabled);
        Assert.Single(seen);
    }

    /// <summary>
    /// Offers a method that takes a bool, the counterpart to the recorder whose string parameter
    /// does not match a toggle's state.
    /// </summary>
    public sealed class Switch : Component
    {
        public List<bool> States = new();

        public void SetOn(bool on) => States.Add(on);
    }

    [Fact]
    public void A_toggle_bound_call_that_takes_a_bool_receives_the_state()
    {
        var loop = UiFixture.Loop();
        loop.Build(s => s.Node("T").With<Switch>().With<Toggle>());
        var toggle = loop.Get<Toggle>("T");
        toggle.onValueChanged.Add(loop.Get<Switch>("T"), "SetOn");
        // Flips the toggle without a pointer. Starting from on, two presses give false and then
        // true.
        toggle.Press();
        toggle.Press();
        Assert.Equal(new[] { false, true }, loop.Get<Switch>("T").States);
    }

    /// <summary>
    /// The size is the parent's size times the anchor span, plus the size delta. In the fourth row
    /// the parent is 800 by 500 and the anchors span the full width at the top edge: width 800 + 0,
    /// height 0 + 60. The pivot sits at the rectangle's top, 10 below the parent's top at 250, so
    /// at 240, and the centre is 30 lower, at 210.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, anchored, size delta → rectangle size, centre in the parent
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 10, 20, 100, 50, 100, 50, 10, 20)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 0, 0, 100, 50, 100, 50, -350, -225)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, -20, -20, 780, 480, 0, 0)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0, -10, 0, 60, 800, 60, 0, 210)]
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, -5, 5, 40, 40, 40, 40, 375, -225)]
    public void Anchors_pivot_and_size_delta_place_the_rectangle_in_its_parent(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float posX, float posY, float dw, float dh, float w, float h, float cx, float cy)
    {
        var loop = UiFixture.Loop();
        loop.Build(s => s.Node("Canvas").With<Canvas>().Child("Parent", p => p.Rect(0, 0, 800, 500)
            .Child("Child", c => c.With<RectTransform>(r =>
            {
                r.anchorMin = new Vector2(minX, minY);
                r.anchorMax = new Vector2(maxX, maxY);
                r.pivot = new Vector2(pivotX, pivotY);
                r.anchoredPosition = new Vector2(posX, posY);
                r.sizeDelta = new Vector2(dw, dh);
            }))));
        var child = loop.Get<RectTransform>("Child");
        Assert.Equal(new Vector2(w, h), child.rect.Size);
        // The rectangle is measured from its own pivot and the node's position is that pivot in
        // the parent, so the sum is the centre in the parent. For the fourth row that is -30 + 240
        // = 210.
        var centre = child.rect.Center + new Vector2(child.Node.LocalPosition.X, child.Node.LocalPosition.Y);
        Assert.Equal(cx, centre.X, 3);
        Assert.Equal(cy, centre.Y, 3);
    }

    [Fact]
    public void Moving_the_node_is_read_back_as_the_anchored_position_and_a_new_value_moves_it()
    {
        var loop = UiFixture.Loop();
        loop.Build(s => s.Node("Canvas").With<Canvas>().Child("Box", b => b.Rect(0, 0, 100, 100).With<Image>()));
        loop.Frame();
        var box = loop.Get<RectTransform>("Box");
        box.Node.LocalPosition = new Vector3(30, -40, 0);
        // The frame carries the node's new position over to the anchored position. The two are
        // equal here because the box is anchored to its parent's centre.
        loop.Frame();
        Assert.Equal(new Vector2(30, -40), box.anchoredPosition);
        box.anchoredPosition = new Vector2(-100, 0);
        // Applies the new anchored position to the node right away, without waiting for a frame.
        box.Refresh();
        Assert.Equal(new Vector3(-100, 0, 0), box.Node.LocalPosition);
    }

    [Fact]
    public void A_screen_canvas_follows_the_screen_size_and_its_scale_factor()
    {
        var loop = UiFixture.Loop();
        // A scale factor of 2 halves the canvas to 640 by 360 units. The bar is 40 units high at
        // the top edge, which makes 80 pixels, so its lower edge lies at 720 - 80 = 640.
        loop.Build(s => s.Node("Canvas").With<Canvas>(c => c.scaleFactor = 2).Child("Bar", b => b.With<RectTransform>(r =>
        {
            r.anchorMin = new Vector2(0, 1);
            r.anchorMax = new Vector2(1, 1);
            r.pivot = new Vector2(0.5f, 1);
            r.sizeDelta = new Vector2(0, 40);
        }).With<Image>()));
        loop.Frame();
        Assert.Equal(new Vector2(640, 360), loop.Get<Canvas>("Canvas").rectTransform.rect.Size);
        Span<Vector3> c = stackalloc Vector3[4];
        loop.Get<RectTransform>("Bar").GetWorldCorners(c);
        Assert.Equal(new Vector3(0, 640, 0), c[0]); // bottom left, in screen pixels
        Assert.Equal(new Vector3(1280, 720, 0), c[2]);
    }

    /// <summary>
    /// Base64 text of a small image that the sprite test writes to disk; that test expects a size
    /// of 2 by 1 and four bytes for each pixel.
    /// </summary>
    private const string TwoPixelPng = "iVBORw0KGgoAAAANSUhEUgAAAAIAAAABCAYAAAD0In+KAAAADklEQVR4nGP4z8AAQg0AD3oDfnfpf5cAAAAASUVORK5CYII=";

    [Fact]
    public void A_sprite_comes_from_a_png_file_and_a_missing_file_is_logged_by_name()
    {
        var dir = Directory.CreateTempSubdirectory();
        try
        {
            var path = Path.Combine(dir.FullName, "tick.png");
            File.WriteAllBytes(path, Convert.FromBase64String(TwoPixelPng));
            var log = new Log();
            var capture = new LogCapture();
            log.AddSink(capture);

            // The first path is the file to read; the second is the name that appears in the log
            // if loading fails. The sprite's own name is the file name without its extension.
            var sprite = Sprite.Load(path, "images/tick.png", log);
            Assert.Equal("tick", sprite.Name);
            Assert.Equal(new Vector2(2, 1), sprite.Region.Size);
            Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 0, 255, 128 }, sprite.texture!.Pixels);
            Assert.Empty(capture.Errors);

            var missing = Sprite.Load(Path.Combine(dir.FullName, "nope.png"), "images/nope.png", log);
            // A missing file still gives a sprite, with an empty texture, so callers get an object
            // and the log tells which image is absent.
            Assert.True(missing.texture!.IsEmpty);
            Assert.Contains(capture.Errors, e => e.Text.Contains("images/nope.png"));
        }
        finally
        {
            // Runs when an assertion fails too, so no folder is left behind.
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_font_file_that_is_no_font_is_logged_by_name_and_gives_an_empty_font()
    {
        var dir = Directory.CreateTempSubdirectory();
        try
        {
            var path = Path.Combine(dir.FullName, "broken.ttf");
            File.WriteAllText(path, "not a font at all");
            var log = new Log();
            var capture = new LogCapture();
            log.AddSink(capture);
            var font = Font.Load(path, "fonts/broken.ttf", log);
            // The file exists but can't be parsed, and that ends like a missing image: an empty
            // object and a log entry with the asset's name.
            Assert.True(font.IsEmpty);
            Assert.Contains(capture.Errors, e => e.Text.Contains("fonts/broken.ttf"));
            Assert.True(AssetFileLoaders.TryGet(".ttf", out var type, out _));
            Assert.Equal(typeof(Font), type);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
