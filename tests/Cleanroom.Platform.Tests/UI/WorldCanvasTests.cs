/*
 * Checks canvases that stand in the scene: converting between screen points and canvas points, and
 * clicking on them with a ray or the mouse. Panel builds the usual scene, a canvas of 1 by 0.5 m
 * with a button in the middle, at a given place and yaw. The conversion tests pass a fixed view,
 * while the mouse tests depend on which view the event system finds: one set on it, the main
 * camera, or the canvas's own camera. Ray pointers are kept by number, and a change to one takes
 * effect in the next frame.
 */
using System.Numerics;
using Cleanroom.Platform.Input;
using Cleanroom.Platform.Rendering;
using Cleanroom.Platform.UI;

namespace Cleanroom.Platform.Tests.UI;

public class WorldCanvasTests
{
    // A camera at the origin looking down -Z with a 60° vertical field of view.
    private static readonly ScreenView View = new(Vector3.Zero, Quaternion.Identity, 60, UiFixture.Screen);

    /// <summary>
    /// At 1000 units per metre the canvas measures 1000 by 500 units and the button 200 by 100, or
    /// 0.2 by 0.1 m. The button's recorder keeps its own journal.
    /// </summary>
    private static HeadlessLoop Panel(Vector3 position, float yawDegrees)
    {
        var loop = UiFixture.Loop();
        loop.Build(s => s.Node("Panel").At(position).Rotated(new Vector3(0, yawDegrees, 0))
            .With<Canvas>(c =>
            {
                c.renderMode = RenderMode.WorldSpace;
                c.worldSize = new Vector2(1, 0.5f);
                c.pixelsPerMetre = 1000;
            })
            .Child("Ok", b => b.Rect(0, 0, 200, 100).With<Image>().With<Button>().With<PointerRecorder>()));
        loop.Frame();
        return loop;
    }

    [Fact]
    public void A_screen_point_meets_a_rotated_world_canvas_at_the_right_local_point()
    {
        // Canvas 2 m ahead, turned 30° about Y. A point 0.3 m along its x axis lies at
        // (0.3 cos 30°, 0, -2 - 0.3 sin 30°); seen from the origin that is 0.12084 of the depth to the
        // right, i.e. 0.12084 / (tan 30° × 16/9) of the half screen: pixel x 715.35.
        var loop = Panel(new Vector3(0, 0, -2), 30);
        var rect = loop.Get<Canvas>("Panel").rectTransform;
        Assert.True(RectTransformUtility.ScreenPointToLocalPoint(rect, new Vector2(715.35f, 360), View, out var local));
        // 0.3 m along the canvas at 1000 units per metre is 300. The pixel was rounded, hence the
        // tolerance of half a unit.
        Assert.Equal(300, local.X, 0.5f);
        Assert.Equal(0, local.Y, 0.5f);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(-35, -420, 180)]
    [InlineData(50, 250, -120)]
    public void Screen_points_of_canvas_points_convert_back_to_them(float yaw, float x, float y)
    {
        var loop = Panel(new Vector3(0.2f, 1.4f, -3), yaw);
        var canvas = loop.Node("Panel");
        var rect = canvas.GetComponent<RectTransform>()!;
        // Goes from canvas units to the world and on to the screen; the next call has to undo both
        // steps, whatever the yaw.
        var screen = View.WorldToScreenPoint(canvas.TransformPoint(new Vector3(x, y, 0)));
        Assert.True(RectTransformUtility.ScreenPointToLocalPoint(rect, new Vector2(screen.X, screen.Y), View, out var local));
        Assert.Equal(x, local.X, 0.05f);
        Assert.Equal(y, local.Y, 0.05f);
    }

    [Fact]
    public void A_canvas_seen_edge_on_gives_no_point()
    {
        // Turned by 90° the canvas plane contains the line of sight through the screen's centre,
        // so there is no single point where they meet and the conversion has to report failure.
        var loop = Panel(new Vector3(0, 0, -2), 90);
        var rect = loop.Get<Canvas>("Panel").rectTransform;
        Assert.False(RectTransformUtility.ScreenPointToLocalPoint(rect, new Vector2(640, 360), View, out _));
    }

    [Fact]
    public void The_world_size_and_pixels_per_metre_set_the_panel()
    {
        var loop = Panel(new Vector3(0, 0, -2), 0);
        var rect = loop.Get<Canvas>("Panel").rectTransform;
        Assert.Equal(new Vector2(1000, 500), rect.rect.Size);
        Span<Vector3> c = stackalloc Vector3[4];
        rect.GetWorldCorners(c);
        // Corners run from bottom left to top left, top right and bottom right. So 0 to 3 is the
        // width and 0 to 1 the height, both in metres.
        Assert.Equal(1f, Vector3.Distance(c[0], c[3]), 4);
        Assert.Equal(0.5f, Vector3.Distance(c[0], c[1]), 4);
    }

    [Fact]
    public void A_controller_ray_presses_a_button_on_a_world_canvas()
    {
        var loop = Panel(new Vector3(0, 1, -2), 20);
        var clicks = 0;
        loop.Get<Button>("Ok").onClick.AddListener(() => clicks++);
        var ui = EventSystem.Of(loop.Engine);
        var target = loop.Node("Ok").Position;
        var origin = new Vector3(0.3f, 1.2f, 0);
        // The direction is simply the difference of two points, about 2.03 long, so a ray has to
        // work without being given a unit vector.
        var ray = new PointerRay(origin, target - origin);

        // Hover, press and release each get a frame of their own, because the event system acts on
        // the pointer's state once a frame runs.
        ui.SetRayPointer(1, ray, pressed: false);
        loop.Frame();
        Assert.Same(loop.Get<Image>("Ok"), ui.GetHit(1).graphic);
        Assert.Equal(SelectionState.Highlighted, loop.Get<Button>("Ok").currentSelectionState);
        ui.SetRayPointer(1, ray, pressed: true);
        loop.Frame();
        ui.SetRayPointer(1, ray, pressed: false);
        loop.Frame();
        Assert.Equal(1, clicks);

        // A ray that misses the panel hits nothing; a removed pointer leaves the button.
        ui.SetRayPointer(1, new PointerRay(origin, new Vector3(0, 0, 1)), pressed: false);
        loop.Frame();
        Assert.False(ui.GetHit(1).isValid);
        // Puts the pointer back on the button, so that removing it has something to leave. That
        // accounts for the second enter and the last exit in the journal.
        ui.SetRayPointer(1, ray, pressed: false);
        loop.Frame();
        ui.RemoveRayPointer(1);
        loop.Frame();
        Assert.Equal(new[] { "Ok.enter", "Ok.down", "Ok.up", "Ok.click", "Ok.exit", "Ok.enter", "Ok.exit" }, loop.Get<PointerRecorder>("Ok").Journal);
    }

    [Fact]
    public void The_mouse_reaches_a_world_canvas_through_the_camera_view()
    {
        var loop = Panel(new Vector3(0, 0, -2), 0);
        var clicks = 0;
        loop.Get<Button>("Ok").onClick.AddListener(() => clicks++);
        loop.ClickAt(new Vector2(640, 360));
        Assert.Equal(0, clicks); // no view: the mouse only reaches screen canvases

        // From here on the mouse has a view from the origin down -Z, so the screen's centre falls
        // on the button 2 m ahead.
        EventSystem.Of(loop.Engine).mouseView = View;
        loop.ClickAt(new Vector2(640, 360));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_nearer_of_two_world_canvases_takes_the_ray()
    {
        var loop = Panel(new Vector3(0, 0, -3), 0);
        loop.Build(s => s.Node("Front").At(0, 0, -2).With<Canvas>(c => { c.renderMode = RenderMode.WorldSpace; c.worldSize = new Vector2(0.5f, 0.5f); })
            .Child("Cover", b => b.Rect(0, 0, 500, 500).With<Image>()));
        var ui = EventSystem.Of(loop.Engine);
        // Both canvases lie on this ray, one at 2 m and one at 3 m. The button was built first, so
        // distance and not build order has to favour the cover.
        ui.SetRayPointer(2, new PointerRay(Vector3.Zero, -Vector3.UnitZ), false);
        loop.Frame();
        Assert.Equal("Cover", ui.GetHit(2).node!.Name);
        // The ray is not sent again: the pointer keeps its last one, and the next frame finds the
        // button behind the hidden canvas.
        loop.Node("Front").SetActive(false);
        loop.Frame();
        Assert.Equal("Ok", ui.GetHit(2).node!.Name);
    }

    [Fact]
    public void Without_a_set_view_the_mouse_looks_through_the_main_camera_or_the_canvas_camera()
    {
        var loop = Panel(new Vector3(0, 0, -2), 0);
        var clicks = 0;
        loop.Get<Button>("Ok").onClick.AddListener(() => clicks++);
        // No view is set on the event system, so the camera tagged as main supplies it. It stands
        // at the origin and looks at the button.
        loop.Build(s => s.Node("Eye").Tagged(Camera.MainCameraTag).With<Camera>(c => c.fieldOfView = 60));
        loop.ClickAt(new Vector2(640, 360));
        Assert.Equal(1, clicks);

        // A canvas camera looking elsewhere takes over from the main camera for its canvas.
        loop.Build(s => s.Node("Side").At(5, 0, 0).With<Camera>());
        loop.Get<Canvas>("Panel").worldCamera = loop.Get<Camera>("Side");
        // The side camera stands at x = 5 and looks down -Z, so the same pixel now passes far to
        // the right of the panel and the count stays at 1.
        loop.ClickAt(new Vector2(640, 360));
        Assert.Equal(1, clicks);
        var rect = loop.Get<Canvas>("Panel").rectTransform;
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(640, 360), loop.Get<Camera>("Side"), out var local));
        // The ray meets the panel's plane 5 m from its centre, which is 5000 units. The conversion
        // succeeds although the panel ends at 500, so a true result does not mean that the point
        // is inside the rectangle.
        Assert.Equal(5000, local.X, 1f);
    }
}
