/*
 * Tests when a `Button` runs its click calls and how its tint and drawn colour react to state.
 * `Build` places the button inside a panel with a `CanvasGroup` and binds its click list to a
 * `CallRecorder`. The recorder's list is returned as the journal, so a test triggers the button
 * and then compares the journal. The colour tests read the `Image` on the same node, moving time
 * forward where the tint fades.
 */
using System.Numerics;
using Cleanroom.Platform.UI;

namespace Cleanroom.Platform.Tests.UI;

public class ButtonTests
{
    private static (HeadlessLoop Loop, Button Button, List<string> Journal) Build(Action<SceneBuilder>? extra = null)
    {
        var loop = new HeadlessLoop(frameTime: 0.01f);
        loop.Build(s =>
        {
            s.Node("Target").With<CallRecorder>();
            s.Node("Canvas").With<Canvas>().Child("Panel", p => p.With<CanvasGroup>().Child("Ok", b => b.With<Image>().With<Button>()));
            extra?.Invoke(s);
        });
        var probe = loop.Get<CallRecorder>("Target");
        var button = loop.Get<Button>("Ok");
        // The call is bound by method name, so renaming `CallRecorder.Ping` breaks these tests at
        // run time, not at compile time.
        button.onClick.Add(probe, "Ping");
        loop.Frame();
        return (loop, button, probe.Calls);
    }

    private static PointerEventData Click(PointerButton which = PointerButton.Left) => new(0, which);

    [Fact]
    public void A_click_runs_the_bound_calls_and_the_listeners_in_order()
    {
        var (_, button, journal) = Build();
        // The listener writes to the recorder's own list, so one comparison shows that bound calls
        // run before listeners.
        button.onClick.AddListener(() => journal.Add("listener"));
        button.OnPointerClick(Click());
        Assert.Equal(new[] { "Ping", "listener" }, journal);
    }

    [Theory]
    [InlineData("flag")]
    [InlineData("group")]
    [InlineData("disabled")]
    [InlineData("inactive")]
    [InlineData("right button")]
    public void A_button_that_cannot_be_pressed_ignores_the_click(string why)
    {
        var (loop, button, journal) = Build();
        var which = PointerButton.Left;
        // "group" and "inactive" change the parent panel, not the button, so these cases show that
        // the state reaches down to its children.
        switch (why)
        {
            case "flag": button.interactable = false; break;
            case "group": loop.Get<CanvasGroup>("Panel").interactable = false; break;
            case "disabled": button.enabled = false; break;
            case "inactive": loop.Node("Panel").SetActive(false); break;
            case "right button": which = PointerButton.Right; break;
        }
        button.OnPointerClick(Click(which));
        // `Press` involves no pointer button, so in the right-button case it would work and add a
        // "Ping".
        if (which == PointerButton.Left) button.Press();
        Assert.Empty(journal);
    }

    [Fact]
    public void A_button_made_pressable_again_takes_clicks_again()
    {
        var (_, button, journal) = Build();
        button.interactable = false;
        button.Press();
        button.interactable = true;
        button.Press();
        // A single entry shows that the press made while the button was disabled is dropped, not
        // queued for later.
        Assert.Equal(new[] { "Ping" }, journal);
    }

    [Fact]
    public void Invoking_the_click_list_runs_the_calls_whatever_the_pressable_flag()
    {
        // Content restarts a chapter by invoking a button's click calls, pressable or not.
        var (_, button, journal) = Build();
        button.interactable = false;
        button.onClick.Invoke();
        Assert.Equal(new[] { "Ping" }, journal);
        Assert.Equal(1, button.onClick.Count);
        Assert.Equal("Ping", button.onClick.GetMethodName(0));
    }

    [Fact]
    public void The_state_tint_blends_over_the_fade_time_and_shows_disabled()
    {
        var (loop, button, _) = Build();
        var image = loop.Get<Image>("Ok");
        Assert.Same(image, button.targetGraphic);
        Assert.Equal(button.colors.normalColor, button.CurrentTint);
        button.interactable = false;
        // The flag alone changes no colour; the tint moves only as time passes.
        Assert.Equal(button.colors.normalColor, image.DrawColor);
        loop.Advance(0.05);
        // Halfway after 0.05 s means the full fade takes 0.1 s. The tolerance leaves room for
        // stepping in frames of 0.01 s.
        var half = Vector4.Lerp(button.colors.normalColor, button.colors.disabledColor, 0.5f);
        Assert.True(Vector4.Distance(half, button.CurrentTint) < 0.02f);
        // Runs past the end of the fade, where the tint must stop exactly at the disabled colour.
        loop.Advance(0.1);
        Assert.Equal(button.colors.disabledColor, image.DrawColor);
    }

    [Fact]
    public void A_group_alpha_fades_the_drawn_colour()
    {
        var (loop, _, _) = Build();
        var image = loop.Get<Image>("Ok");
        image.color = new Vector4(1, 0, 0, 0.8f);
        loop.Get<CanvasGroup>("Panel").alpha = 0.5f;
        // 0.8 from the image times 0.5 from the group gives 0.4. No frame is run, so the colour is
        // worked out when read.
        Assert.Equal(0.4f, image.DrawColor.W, 4);
    }
}
