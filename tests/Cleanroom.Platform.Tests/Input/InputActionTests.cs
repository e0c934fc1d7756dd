/*
 * Follows input actions through their started, performed and canceled phases, driven by scripted
 * keys, mouse buttons and controller values. Setup subscribes to an action, enables it and records
 * each callback with its time. Scripted input takes effect in the next frame, so a test queues a
 * press or release and then steps the loop. The last test takes the same route through a component
 * that calls a method by name.
 */
using Cleanroom.Platform.Input;

namespace Cleanroom.Platform.Tests.Input;

public class InputActionTests
{
    private static (HeadlessLoop Loop, InputSystem Input, InputAction Action, List<string> Phases) Setup(InputAction action)
    {
        // Frames of 0.01 s make the times in the recorded strings predictable.
        var loop = new HeadlessLoop(frameTime: 0.01f);
        var input = InputSystem.Of(loop.Engine);
        var phases = new List<string>();
        // The handlers keep appending to this one list after Setup returns, so tests see new
        // phases in it and may clear it between steps.
        action.started.Subscribe(c => phases.Add($"started@{c.time:0.00}"));
        action.performed.Subscribe(c => phases.Add($"performed@{c.time:0.00}"));
        action.canceled.Subscribe(c => phases.Add($"canceled@{c.time:0.00}"));
        input.Enable(action);
        // This frame takes the clock to 0.01, which is why input queued right after Setup is
        // reported at 0.02.
        loop.Frame();
        return (loop, input, action, phases);
    }

    [Fact]
    public void A_key_press_starts_and_performs_the_action_and_the_release_cancels_it()
    {
        var (loop, input, action, phases) = Setup(new InputAction("Menu", InputActionType.Button, "<Keyboard>/m"));
        input.Script.Press(Key.M);
        loop.Frame();
        Assert.Equal(new[] { "started@0.02", "performed@0.02" }, phases);
        Assert.Equal(InputActionPhase.Performed, action.phase);
        Assert.True(action.triggered);
        Assert.True(action.WasPressedThisFrame());
        // These frames end at 0.05, so the release is seen at 0.06. In between, triggered drops
        // back while IsPressed stays true.
        loop.Frames(3);
        Assert.False(action.triggered);
        Assert.True(action.IsPressed());
        input.Script.Release(Key.M);
        loop.Frame();
        Assert.Equal(new[] { "started@0.02", "performed@0.02", "canceled@0.06" }, phases);
        Assert.Equal(InputActionPhase.Waiting, action.phase);
        Assert.True(action.WasReleasedThisFrame());
    }

    [Fact]
    public void A_hold_is_performed_only_once_held_long_enough_and_a_short_press_is_cancelled()
    {
        // Two bindings on one action: the short press below uses the key and the long one the
        // mouse button, and both must drive the same hold.
        var hold = new InputAction("Grab", InputActionType.Button, "<Mouse>/leftButton", "<Keyboard>/g") { interaction = InputInteraction.Hold, holdTime = 0.5f };
        var (loop, input, action, phases) = Setup(hold);

        input.Script.Press(Key.G);
        // Twenty frames, from 0.02 to 0.21, so the release arrives at 0.22. Held for 0.2 of the
        // needed 0.5, the press is cancelled without being performed.
        loop.Advance(0.2);
        input.Script.Release(Key.G);
        loop.Frame();
        Assert.Equal(new[] { "started@0.02", "canceled@0.22" }, phases);

        phases.Clear();
        input.Script.Press(MouseButton.Left);
        loop.Frame();
        var pressedAt = loop.Engine.Time.UnscaledTimeExact;
        Assert.True(loop.RunUntil(() => action.phase == InputActionPhase.Performed, 2));
        // The range allows one frame of 0.01 on either side of the hold time.
        Assert.InRange(loop.Engine.Time.UnscaledTimeExact - pressedAt, 0.49, 0.51);
        loop.Advance(0.5);
        Assert.Equal(2, phases.Count); // performed once, however long it is held
        input.Script.Release(MouseButton.Left);
        loop.Frame();
        Assert.StartsWith("started", phases[0]);
        Assert.StartsWith("performed", phases[1]);
        Assert.StartsWith("canceled", phases[2]);
    }

    [Fact]
    public void A_tap_is_performed_on_a_quick_release_and_cancelled_when_held_too_long()
    {
        var (loop, input, _, phases) = Setup(new InputAction("Tap", InputActionType.Button, "<Keyboard>/t") { interaction = InputInteraction.Tap, tapTime = 0.2f });
        input.Script.Press(Key.T);
        // Released after 0.1, under the tap time of 0.2, so the release performs the tap. The
        // second press lasts 0.3 and has to end in canceled instead.
        loop.Advance(0.1);
        input.Script.Release(Key.T);
        loop.Frame();
        Assert.Equal(new[] { "started@0.02", "performed@0.12" }, phases);
        phases.Clear();
        input.Script.Press(Key.T);
        loop.Advance(0.3);
        input.Script.Release(Key.T);
        loop.Frame();
        Assert.Equal(2, phases.Count);
        Assert.StartsWith("canceled", phases[1]);
    }

    [Fact]
    public void A_device_control_drives_a_button_past_its_press_point_and_a_value_action_on_every_change()
    {
        const string trigger = "<XRController>{RightHand}/trigger";
        var button = new InputAction("Fire", InputActionType.Button, trigger);
        var (loop, input, _, phases) = Setup(button);
        var value = new InputAction("Squeeze", InputActionType.Value, trigger);
        var values = new List<string>();
        value.started.Subscribe(c => values.Add("started"));
        value.performed.Subscribe(c => values.Add($"performed {c.ReadValue():0.0}"));
        value.canceled.Subscribe(c => values.Add("canceled"));
        input.Enable(value);

        // A value of 0.3 stays below the button's press point and gives no phase, while 0.8 gives
        // started and performed together. The value action has no such threshold: it performs at
        // 0.3 and at 0.8, and the return to 0 cancels it without a further performed.
        input.Script.SetControl(trigger, 0.3f);
        loop.Frame();
        Assert.Empty(phases);
        input.Script.SetControl(trigger, 0.8f);
        loop.Frame();
        Assert.Equal(2, phases.Count);
        input.Script.SetControl(trigger, 0f);
        loop.Frame();
        Assert.Equal(3, phases.Count);
        Assert.Equal(new[] { "started", "performed 0.3", "performed 0.8", "canceled" }, values);
    }

    [Fact]
    public void Disabling_an_action_mid_press_cancels_it_and_a_bad_binding_is_logged_by_name()
    {
        // One good path, one with an unknown key and one without the angle brackets. Both bad ones
        // must be logged, yet the good one still has to work.
        var (loop, input, action, phases) = Setup(new InputAction("Use", InputActionType.Button, "<Keyboard>/e", "<Keyboard>/notakey", "Keyboard/e"));
        Assert.Contains(loop.Log.Errors, e => e.Text.Contains("\"Use\"") && e.Text.Contains("<Keyboard>/notakey"));
        Assert.Contains(loop.Log.Errors, e => e.Text.Contains("\"Keyboard/e\""));
        input.Script.Press(Key.E);
        loop.Frame();
        // The cancel is expected from this call itself, before another frame runs. The key remains
        // down, and the frame that follows must not start the action again, so the count stays at
        // three.
        action.Disable();
        Assert.Equal(InputActionPhase.Disabled, action.phase);
        Assert.StartsWith("canceled", phases[^1]);
        loop.Frame();
        Assert.Equal(3, phases.Count);
    }

    /// <summary>
    /// Records the phase of each call, but counts a toggle just for performed, as a menu would;
    /// otherwise a single press would toggle it three times.
    /// </summary>
    public sealed class MenuButton : Behaviour
    {
        public List<InputActionPhase> Seen = new();
        public int Toggles;

        public void MenuPressed(CallbackContext context)
        {
            Seen.Add(context.phase);
            if (context.performed) Toggles++;
        }
    }

    [Fact]
    public void An_authored_action_runs_its_bound_calls_with_the_context_of_every_phase()
    {
        var loop = new HeadlessLoop(frameTime: 0.01f);
        loop.Build(s => s.Node("Menu").With<MenuButton>().With<InputActionEvents>());
        var menu = loop.Get<MenuButton>("Menu");
        var events = loop.Get<InputActionEvents>("Menu");
        // Disabled while the action and its call are filled in, so that enabling it happens with
        // both in place.
        events.enabled = false;
        events.action = new InputAction("Menu", InputActionType.Button, "<XRController>{LeftHand}/menuButton");
        // The method is bound by its name as a string, so renaming MenuPressed means changing this
        // too.
        events.onAction.Add(menu, "MenuPressed");
        events.enabled = true;
        var input = InputSystem.Of(loop.Engine);

        input.Script.SetControl("<XRController>{LeftHand}/menuButton", 1);
        loop.Frame();
        input.Script.SetControl("<XRController>{LeftHand}/menuButton", 0);
        loop.Frame();
        Assert.Equal(new[] { InputActionPhase.Started, InputActionPhase.Performed, InputActionPhase.Canceled }, menu.Seen);
        Assert.Equal(1, menu.Toggles);

        events.enabled = false;
        input.Script.SetControl("<XRController>{LeftHand}/menuButton", 1);
        loop.Frame();
        Assert.Equal(3, menu.Seen.Count);
    }
}
