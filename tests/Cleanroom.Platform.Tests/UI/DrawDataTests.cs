/*
 * Checks the draw lists that `UiDrawData.Build` produces from a scene's canvases, without
 * rendering anything. Most tests use `OneImage`, which lays out a single 200 by 100 image, and
 * then inspect the vertices and commands of its list. `Area` sums the triangles of a command, so
 * fills and slices can be checked by covered area and not by their exact triangulation. The
 * remaining tests cover canvas order, hidden graphics, text and the input caret.
 */
using System.Numerics;
using Cleanroom.Platform.Rendering;
using Cleanroom.Platform.UI;

namespace Cleanroom.Platform.Tests.UI;

public class DrawDataTests
{
    private static (HeadlessLoop Loop, Image Image) OneImage(Action<Image> configure)
    {
        var loop = UiFixture.Loop();
        loop.Build(s => s.Node("Canvas").With<Canvas>().Child("Bar", b => b.Rect(0, 0, 200, 100).With<Image>(configure)));
        loop.Frame();
        return (loop, loop.Get<Image>("Bar"));
    }

    /// <summary>
    /// Takes the vertices three at a time as separate triangles. Half the length of the cross
    /// product is a triangle's area whatever its winding, so triangles never cancel out, but
    /// overlapping ones would count twice.
    /// </summary>
    private static float Area(CanvasDrawList list, UiDrawCommand cmd)
    {
        var area = 0f;
        for (var i = cmd.FirstVertex; i < cmd.FirstVertex + cmd.VertexCount; i += 3)
        {
            var a = list.Vertices[i].Position;
            var b = list.Vertices[i + 1].Position;
            var c = list.Vertices[i + 2].Position;
            area += Vector3.Cross(b - a, c - a).Length() / 2;
        }
        return area;
    }

    [Fact]
    public void A_simple_image_is_a_quad_in_screen_pixels_with_its_colour_faded_by_its_group()
    {
        // 4 × 2 pixels at 4 bytes each give the 32 bytes.
        var texture = new Texture2D(4, 2, new byte[32]);
        var (loop, image) = OneImage(i =>
        {
            i.color = new Vector4(1, 0.5f, 0, 0.8f);
            i.sprite = Sprite.Create(texture);
        });
        // Added after the layout frame, so the build must take the group's alpha into account at
        // call time: 0.8 × 0.5 = 0.4.
        image.Node.AddComponent<CanvasGroup>().alpha = 0.5f;

        var list = Assert.Single(UiDrawData.Build(loop.Engine));
        var cmd = Assert.Single(list.Commands);
        Assert.Equal(UiDrawKind.Triangles, cmd.Kind);
        Assert.Same(texture, cmd.Texture);
        Assert.Equal(6, cmd.VertexCount);
        var xs = list.Vertices.Select(v => v.Position.X).ToArray();
        var ys = list.Vertices.Select(v => v.Position.Y).ToArray();
        // The image is centred on (640, 360), so its sides lie 100 pixels left and right of that
        // and 50 above and below.
        Assert.Equal(540, xs.Min());
        Assert.Equal(740, xs.Max());
        Assert.Equal(310, ys.Min());
        Assert.Equal(410, ys.Max());
        Assert.All(list.Vertices, v => Assert.Equal(new Vector4(1, 0.5f, 0, 0.4f), v.Color));
        // The rectangle's bottom left takes the texture's bottom left (v counts from the top).
        var bottomLeft = list.Vertices.First(v => v.Position.X == 540 && v.Position.Y == 310);
        Assert.Equal(new Vector2(0, 1), bottomLeft.Uv);
    }

    /// <summary>
    /// For 0.6 the wedge is a triangle 50 high and 50 × tan 36° ≈ 36.3 wide, about 908 square
    /// pixels. That is 0.0454 of 20000, and with the right half gives 0.5454.
    /// </summary>
    [Theory]
    // A radial share is one of the angle, so on a 2:1 rectangle the area differs from it:
    // from the top, clockwise, 0.6 of the turn covers the right half and a 36° wedge below the centre.
    [InlineData(FillMethod.Horizontal, 0, 0.5f, 0.5f)]
    [InlineData(FillMethod.Vertical, 1, 0.3f, 0.3f)]
    [InlineData(FillMethod.Radial360, 0, 0.25f, 0.25f)]
    [InlineData(FillMethod.Radial360, 2, 0.6f, 0.5454f)]
    [InlineData(FillMethod.Radial180, 0, 0.5f, 0.5f)]
    [InlineData(FillMethod.Radial90, 0, 1f, 1f)]
    public void A_filled_image_covers_the_part_its_fill_amount_and_method_give(FillMethod method, int origin, float amount, float share)
    {
        var (loop, _) = OneImage(i =>
        {
            i.type = ImageType.Filled;
            i.fillMethod = method;
            i.fillOrigin = origin;
            i.fillAmount = amount;
        });
        var list = UiDrawData.Build(loop.Engine)[0];
        Assert.Equal(share, Area(list, list.Commands[0]) / (200 * 100), 3);
    }

    [Fact]
    public void A_radial_fill_of_a_square_covers_exactly_its_share()
    {
        var (loop, image) = OneImage(i =>
        {
            i.type = ImageType.Filled;
            i.fillMethod = FillMethod.Radial360;
            // 0.375 of a turn is 135°, three of the eight equal 45° slices of a square. Shares
            // that are not multiples of 45° would not match the area exactly, even on a square.
            i.fillAmount = 0.375f;
        });
        // The new size must be picked up by the build without another frame.
        image.rectTransform.sizeDelta = new Vector2(100, 100);
        var list = UiDrawData.Build(loop.Engine)[0];
        Assert.Equal(0.375f, Area(list, list.Commands[0]) / 10000, 3);
        image.fillAmount = 0;
        // An empty fill yields no command at all, not a command without vertices.
        Assert.Empty(UiDrawData.Build(loop.Engine)[0].Commands);
    }

    [Fact]
    public void A_sliced_image_keeps_its_border_and_can_leave_out_the_middle()
    {
        var sprite = Sprite.Create(new Texture2D(30, 30, new byte[30 * 30 * 4]));
        // A 10-pixel border on all sides cuts the 30 by 30 sprite into a 3 by 3 grid.
        sprite.border = new Vector4(10, 10, 10, 10);
        var (loop, image) = OneImage(i =>
        {
            i.type = ImageType.Sliced;
            i.sprite = sprite;
        });
        var list = UiDrawData.Build(loop.Engine)[0];
        // Nine patches of two triangles each, so 54 vertices.
        Assert.Equal(9 * 6, list.Commands[0].VertexCount);
        Assert.Equal(200 * 100, Area(list, list.Commands[0]), 1);
        image.fillCenter = false;
        list = UiDrawData.Build(loop.Engine)[0];
        // The borders keep their 10 pixels when stretched, so the middle is 200 − 20 by 100 − 20.
        // Leaving it out removes 14400 of 20000 and leaves 5600.
        Assert.Equal(200 * 100 - 180 * 80, Area(list, list.Commands[0]), 1);
    }

    [Fact]
    public void Canvases_come_in_drawing_order_and_hidden_graphics_are_left_out()
    {
        var loop = UiFixture.Loop();
        // The canvases are created in the reverse of the expected order, so creation order cannot
        // make the test pass. "Clear", "Off" and "Gone" are hidden in three ways: zero alpha, a
        // disabled component and an inactive node.
        loop.Build(s =>
        {
            s.Node("World").With<Canvas>(c => { c.renderMode = RenderMode.WorldSpace; c.worldSize = Vector2.One; }).Child("Sign", n => n.Rect(0, 0, 10, 10).With<Image>());
            s.Node("Top").With<Canvas>(c => c.sortingOrder = 3).Child("Popup", n => n.Rect(0, 0, 10, 10).With<Image>());
            s.Node("Hud").With<Canvas>()
                .Child("Back", n => n.Rect(0, 0, 10, 10).With<Image>()
                    .Child("Label", t => t.Rect(0, 0, 10, 10).With<Text>(x => x.text = "<b>Go</b>")))
                .Child("Clear", n => n.Rect(0, 0, 10, 10).With<Image>(i => i.color = new Vector4(1, 1, 1, 0)))
                .Child("Off", n => n.Rect(0, 0, 10, 10).With<Image>(i => i.enabled = false))
                .Child("Gone", n => n.Rect(0, 0, 10, 10).With<Image>().Inactive());
        });
        loop.Frame();
        var lists = UiDrawData.Build(loop.Engine);
        Assert.Equal(new[] { "Hud", "Top", "World" }, lists.Select(l => l.Canvas.Node.Name));
        // A parent's graphic is drawn before its child's, so the label lands on top of its
        // background.
        Assert.Equal(new[] { "Back", "Label" }, lists[0].Commands.Select(c => c.Source.Node.Name));
        var text = lists[0].Commands[1];
        Assert.Equal(UiDrawKind.Text, text.Kind);
        // The markup tags are stripped from the text handed to the renderer.
        Assert.Equal("Go", text.Text);
        // −1 stands for no caret, as this text belongs to no focused field.
        Assert.Equal(-1, text.Caret);
        // A world canvas at 1000 units per metre: the 10-unit sign is a centimetre wide.
        Assert.Equal(0.01f, Vector3.Distance(lists[2].Vertices[0].Position, lists[2].Vertices[1].Position), 5);
    }

    [Fact]
    public void A_focused_input_field_shows_its_caret_in_its_text()
    {
        var loop = UiFixture.Loop();
        loop.Build(s => s.Node("Canvas").With<Canvas>().Child("Field", f => f.Rect(0, 0, 300, 50).With<Image>().With<InputField>()
            .Child("Text", t => t.Rect(0, 0, 300, 50).With<Text>())));
        loop.Frame();
        var field = loop.Get<InputField>("Field");
        field.text = "abc";
        field.ActivateInputField();
        // The field's own image adds a command too, so the text command is picked by kind.
        var text = UiDrawData.Build(loop.Engine)[0].Commands.Single(c => c.Kind == UiDrawKind.Text);
        Assert.Equal("abc", text.Text);
        // Activating the field puts the caret after the last of its three characters.
        Assert.Equal(3, text.Caret);
    }
}
