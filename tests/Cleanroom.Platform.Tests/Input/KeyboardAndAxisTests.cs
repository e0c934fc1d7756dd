/*
 * Covers the polled side of input: keys, mouse buttons, axes, input sources and the parsing of
 * keyboard paths. Events queued on the script reach the input system when the loop runs its next
 * frame, and the state is read after that frame or from a component's update within it. Most tests
 * turn on which frame a change becomes visible in, so the order of queueing and stepping matters.
 * Several also check that a press and release landing in the same frame are not lost.
 */
using System.Numerics;
using Cleanroom.Platform.Input;

namespace Cleanroom.Platform.Tests.Input;

public class KeyboardAndAxisTests
{
    [Fact]
    public void A_key_went_down_only_in_the_frame_it_was_pressed()
    {
        var loop = new HeadlessLoop(frameTime: 0.01f);
        var input = InputSystem.Of(loop.Engine);
        input.Script.Press(Key.K);
        loop.Frame();
        Assert.True(input.GetKeyDown(Key.K));
        Assert.True(input.GetKey(Key.K));
        Assert.True(input.anyKeyDown);
        // A second frame without new events: the down flag must clear while the key itself still
        // counts as held.
        loop.Frame();
        Assert.False(input.GetKeyDown(Key.K));
        Assert.True(input.GetKey(Key.K));
        input.Script.Release(Key.K);
        loop.Frame();
        Assert.True(input.GetKeyUp(Key.K));
        Assert.False(input.GetKey(Key.K));
        loop.Frame();
        Assert.False(input.GetKeyUp(Key.K));
    }

    [Fact]
    public void A_tap_shorter_than_a_frame_goes_down_in_its_frame_and_up_in_the_next()
    {
        var loop = new HeadlessLoop(frameTime: 0.01f);
        var input = InputSystem.Of(loop.Engine);
        var downs = new List<string>();
        var ups = new List<string>();
        loop.Build(s => s.Node("Reader").With<Probe>(p => p.OnUpdate = self =>
        {
            if (input.GetKeyDown(Key.H)) downs.Add($"H {self.Time.FrameCount}");
            if (input.GetKeyUp(Key.H)) ups.Add($"H {self.Time.FrameCount}");
            if (input.GetMouseButtonDown(MouseButton.Left)) downs.Add($"click {self.Time.FrameCount}");
            if (input.GetMouseButtonUp(MouseButton.Left)) ups.Add($"click {self.Time.FrameCount}");
        }));
        loop.Frame();
        // The frame about to run. The probe compares against absolute frame numbers, so the press
        // has to show in this frame and the release in the one after.
        var first = loop.Engine.Time.FrameCount + 1;

        // Both events are queued before any frame runs. Applying them at once would leave the key
        // up again, and a component polling in update would never see the press.
        input.Script.Press(Key.H).Release(Key.H).Press(MouseButton.Left).Release(MouseButton.Left);
        loop.Frame();
        Assert.True(input.GetKey(Key.H) && input.GetMouseButton(MouseButton.Left));
        // One frame for the delayed release and one more to show that it is not reported twice;
        // the lists below must match exactly.
        loop.Frames(2);

        Assert.Equal(new[] { $"H {first}", $"click {first}" }, downs);
        Assert.Equal(new[] { $"H {first + 1}", $"click {first + 1}" }, ups);
        Assert.False(input.GetKey(Key.H) || input.GetMouseButton(MouseButton.Left));
    }

    [Fact]
    public void A_held_key_let_go_and_pressed_again_within_one_frame_went_down_again()
    {
        var loop = new HeadlessLoop(frameTime: 0.01f);
        var input = InputSystem.Of(loop.Engine);
        input.Script.Press(Key.F11).Press(MouseButton.Left);
        loop.Frame();
        // An extra frame clears the first press, so the down flags seen later can come from
        // nothing but the second press.
        loop.Frame();
        Assert.False(input.GetKeyDown(Key.F11) || input.GetMouseButtonDown(MouseButton.Left));
        // The key is down before and after this frame, so comparing its state between frames would
        // show no change. The new press has to be noticed from the events themselves.
        input.Script.Release(Key.F11).Press(Key.F11).Release(MouseButton.Left).Press(MouseButton.Left);
        loop.Frame();
        Assert.True(input.GetKeyDown(Key.F11) && input.GetMouseButtonDown(MouseButton.Left));
        loop.Frame();
        Assert.False(input.GetKeyDown(Key.F11) || input.GetMouseButtonDown(MouseButton.Left));
        Assert.True(input.GetKey(Key.F11));
    }

    [Fact]
    public void A_key_pressed_again_within_the_frame_of_its_tap_stays_held()
    {
        var loop = new HeadlessLoop(frameTime: 0.01f);
        var input = InputSystem.Of(loop.Engine);
        // The first release is held back to the next frame, as for any tap, but the second press
        // must cancel it. If it were still applied later, W would end up released although it is
        // physically down.
        input.Script.Press(Key.W).Release(Key.W).Press(Key.W);
        loop.Frames(3);
        Assert.True(input.GetKey(Key.W));
        Assert.False(input.GetKeyUp(Key.W));
    }

    [Fact]
    public void A_click_shorter_than_a_frame_presses_a_button()
    {
        var loop = new HeadlessLoop(frameTime: 0.01f);
        InputSystem.Of(loop.Engine).Script.SetScreenSize(new Vector2(1280, 720));
        var clicks = 0;
        loop.Build(s => s.Node("Canvas").With<Cleanroom.Platform.UI.Canvas>()
            .Child("Go", b => b.With<Cleanroom.Platform.UI.RectTransform>(r => r.sizeDelta = new Vector2(200, 100))
                .With<Cleanroom.Platform.UI.Image>().With<Cleanroom.Platform.UI.Button>()));
        loop.Get<Cleanroom.Platform.UI.Button>("Go").onClick.AddListener(() => clicks++);
        // The centre of the 1280 by 720 screen. The mouse is moved in a frame of its own, so the
        // pointer is already over the button when the click comes.
        InputSystem.Of(loop.Engine).Script.MoveMouse(new Vector2(640, 360));
        loop.Frame();
        InputSystem.Of(loop.Engine).Script.Press(MouseButton.Left).Release(MouseButton.Left);
        // Press and release are spread over two frames, so the button needs both to complete its
        // click.
        loop.Frames(2);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_key_read_by_a_component_in_update_went_down_in_that_frame()
    {
        var loop = new HeadlessLoop(frameTime: 0.01f);
        var downs = new List<long>();
        loop.Build(s => s.Node("Reader").With<Probe>(p => p.OnUpdate = self =>
        {
            if (InputSystem.Of(self.Engine).GetKeyDown(Key.K)) downs.Add(self.Time.FrameCount);
        }));
        loop.Frames(2);
        InputSystem.Of(loop.Engine).Script.Press(Key.K);
        loop.Frames(3);
        // Three frames ran with the key held, but the component may see it go down in just one of
        // them.
        Assert.Single(downs);
    }

    [Fact]
    public void The_horizontal_axis_ramps_up_snaps_through_zero_and_falls_back()
    {
        var loop = new HeadlessLoop(frameTime: 0.01f);
        var input = InputSystem.Of(loop.Engine);
        input.Script.Press(Key.D);
        loop.Advance(0.1);
        // Ten frames of 0.01 s lead to 0.3, a ramp of 3 per second, while the raw axis jumps
        // straight to 1.
        Assert.Equal(0.3f, input.GetAxis("Horizontal"), 3);
        Assert.Equal(1f, input.GetAxisRaw("Horizontal"));
        // The ramp would reach 0.3 + 1.5 = 1.8 by now, so the exact 1 shows that it is clamped.
        loop.Advance(0.5);
        Assert.Equal(1f, input.GetAxis("Horizontal"));
        input.Script.Release(Key.D).Press(Key.LeftArrow);
        loop.Frame();
        // Reversing direction drops the value to zero first and then ramps for one frame: 0 - 3 *
        // 0.01 = -0.03. Without the snap it would read about 0.97.
        Assert.Equal(-0.03f, input.GetAxis("Horizontal"), 3);
        input.Script.Release(Key.LeftArrow);
        // Five frames are enough to bring -0.03 back to exactly 0, without overshooting to the
        // positive side.
        loop.Advance(0.05);
        Assert.Equal(0f, input.GetAxis("Horizontal"));
        Assert.Equal(0f, input.GetAxis("Vertical"));
    }

    [Fact]
    public void Mouse_axes_follow_the_movement_of_the_frame()
    {
        var loop = new HeadlessLoop(frameTime: 0.01f);
        var input = InputSystem.Of(loop.Engine);
        input.Script.MoveMouse(new Vector2(100, 100));
        loop.Frame();
        input.Script.MoveMouse(new Vector2(130, 90));
        loop.Frame();
        // The movement of (30, -10) is scaled by 0.1, giving 3 and -1. The first move just sets
        // the starting point.
        Assert.Equal(3f, input.GetAxis("Mouse X"), 4);
        Assert.Equal(-1f, input.GetAxis("Mouse Y"), 4);
        // No movement was queued for this frame, so the axis must fall back to 0 at once, with no
        // ramp as on the key axes.
        loop.Frame();
        Assert.Equal(0f, input.GetAxis("Mouse X"));
        input.Script.MoveMouseBy(new Vector2(-20, 0));
        loop.Frame();
        Assert.Equal(-2f, input.GetAxis("Mouse X"), 4);
    }

    [Fact]
    public void An_unknown_axis_reads_zero_and_is_logged_once()
    {
        var loop = new HeadlessLoop();
        var input = InputSystem.Of(loop.Engine);
        Assert.Equal(0f, input.GetAxis("Jump"));
        Assert.Equal(0f, input.GetAxisRaw("Jump"));
        // Both lookups fail, through different methods, yet share a single error, so polling a
        // wrong name every frame does not flood the log.
        Assert.Single(loop.Log.Errors, e => e.Text.Contains("\"Jump\""));
    }

    [Fact]
    public void A_throwing_source_is_logged_and_the_others_still_feed_input()
    {
        var loop = new HeadlessLoop();
        var input = InputSystem.Of(loop.Engine);
        // Added beside the scripted source. Its exception has to be caught per source, or Space
        // would not arrive; the log entry names the type that threw.
        input.AddSource(new Broken());
        input.Script.Press(Key.Space);
        loop.Frame();
        Assert.True(input.GetKey(Key.Space));
        Assert.Contains(loop.Log.Errors, e => e.Text.Contains("Broken"));
    }

    /// <summary>
    /// Fails on each poll, like a device that has been unplugged.
    /// </summary>
    private sealed class Broken : IInputSource
    {
        public void Poll(InputFrame frame) => throw new InvalidOperationException("device gone");
    }

    [Theory]
    [InlineData("<Keyboard>/space", Key.Space)]
    [InlineData("<Keyboard>/leftShift", Key.LeftShift)]
    [InlineData("<Keyboard>/7", Key.Digit7)]
    [InlineData("<Keyboard>/enter", Key.Enter)]
    [InlineData("<Keyboard>/K", Key.K)]
    public void Keyboard_binding_paths_name_keys(string path, Key key)
    {
        // The cases cover plain names, a digit that maps to a differently named key (7 to Digit7),
        // and an upper-case letter, where other bindings use lower case.
        Assert.True(InputBinding.TryParse(path, out var b));
        Assert.Equal(InputBindingKind.Key, b.Kind);
        Assert.Equal(key, b.Key);
    }
}
