/*
 * Checks how mouse input turns into pointer events on screen canvases: hover, press, click, hit
 * order, and handlers that fail or destroy their own object. Most cases start from Menu, which
 * builds a panel with two buttons and gives their recorders one shared journal, so a test can
 * compare the order of events across nodes. Input is scripted, and it is the following frame that
 * turns it into events. Tests clear the journal between phases so that each assertion covers only
 * the latest gesture.
 */
using System.Numerics;
using Cleanroom.Platform.Input;
using Cleanroom.Platform.UI;

namespace Cleanroom.Platform.Tests.UI;

public class PointerEventTests
{
    /// <summary>
    /// Centres a 600 by 400 panel on the screen, with Start 150 to the left and Quit 150 to the
    /// right. The one list goes to three recorders. A frame has already run on return, so callers
    /// can ask for screen positions at once.
    /// </summary>
    private static (HeadlessLoop Loop, List<string> Journal) Menu(Action<SceneBuilder>? more = null)
    {
        var loop = UiFixture.Loop();
        var journal = new List<string>();
        loop.Build(s =>
        {
            s.Node("Canvas").With<Canvas>()
                .Child("Panel", p => p.Rect(0, 0, 600, 400).With<Image>().With<PointerRecorder>(r => r.Journal = journal)
                    .Child("Start", b => b.Rect(-150, 0, 200, 80).With<Image>().With<Button>().With<PointerRecorder>(r => r.Journal = journal))
                    .Child("Quit", b => b.Rect(150, 0, 200, 80).With<Image>().With<Button>().With<PointerRecorder>(r => r.Journal = journal)));
            more?.Invoke(s);
        });
        loop.Frame();
        return (loop, journal);
    }

    [Fact]
    public void A_mouse_click_on_a_button_runs_its_calls_once_and_a_disabled_one_ignores_it()
    {
        var (loop, _) = Menu();
        var target = loop.Build(s => s.Node("Target").With<CallRecorder>()).Get<CallRecorder>("Target");
        var start = loop.Get<Button>("Start");
        start.onClick.Add(target, "Say", "start");
        loop.ClickAt(loop.ScreenCentre("Start"));
        // The list is compared whole, so a click that ran the call twice would fail here too.
        Assert.Equal(new[] { "start" }, target.Calls);

        start.interactable = false;
        loop.ClickAt(loop.ScreenCentre("Start"));
        Assert.Equal(new[] { "start" }, target.Calls);
    }

    [Fact]
    public void Enter_and_exit_follow_the_pointer_through_the_hierarchy_and_a_click_needs_press_and_release_on_one_object()
    {
        var (loop, journal) = Menu();
        var mouse = loop.Mouse();
        mouse.MoveMouse(loop.ScreenCentre("Start"));
        loop.Frame();
        // Entering goes from the outside in: the panel is told before the button it holds.
        Assert.Equal(new[] { "Panel.enter", "Start.enter" }, journal);
        Assert.Equal(SelectionState.Highlighted, loop.Get<Button>("Start").currentSelectionState);
        // Hover and press show: a hovered button is plainly a shade darker once its tint has faded in.
        loop.Advance(0.2);
        Assert.InRange(loop.Get<Button>("Start").CurrentTint.X, 0.5f, 0.9f);

        journal.Clear();
        mouse.Press(MouseButton.Left);
        loop.Frame();
        Assert.Equal(SelectionState.Pressed, loop.Get<Button>("Start").currentSelectionState);
        mouse.MoveMouse(loop.ScreenCentre("Quit"));
        loop.Frame();
        mouse.Release(MouseButton.Left);
        loop.Frame();
        // The release goes to Start, where the press began, although the pointer is over Quit;
        // with press and release on different objects neither gets a click. The panel reports
        // nothing, because moving between its children never leaves it.
        Assert.Equal(new[] { "Start.down", "Start.exit", "Quit.enter", "Start.up" }, journal);

        journal.Clear();
        // The panel covers x 340 to 940 and y 160 to 560 of the 1280 by 720 screen, so (5, 5) is
        // outside it. Leaving goes from the inside out, the reverse of entering.
        mouse.MoveMouse(new Vector2(5, 5));
        loop.Frame();
        Assert.Equal(new[] { "Quit.exit", "Panel.exit" }, journal);
    }

    [Theory]
    [InlineData("not a target")]
    [InlineData("group lets rays through")]
    [InlineData("switched off")]
    public void A_graphic_on_top_that_takes_no_pointer_lets_the_click_reach_what_is_under_it(string how)
    {
        var (loop, journal) = Menu();
        loop.Build(s => s.Node("Overlay").With<Canvas>(c => c.sortingOrder = 5)
            .Child("Veil", v => v.Rect(0, 0, 1280, 720).With<CanvasGroup>().With<Image>().With<PointerRecorder>(r => r.Journal = journal)));
        loop.Frame();
        // This first click proves that the veil does cover the button. Without it, the second half
        // could pass even if the veil had never been in the way.
        loop.ClickAt(loop.ScreenCentre("Start"));
        Assert.Contains("Veil.click", journal);
        Assert.DoesNotContain("Start.click", journal);

        switch (how)
        {
            case "not a target": loop.Get<Image>("Veil").raycastTarget = false; break;
            case "group lets rays through": loop.Get<CanvasGroup>("Veil").blocksRaycasts = false; break;
            case "switched off": loop.Get<Image>("Veil").enabled = false; break;
        }
        // Drops the veil's click from the first half, which would otherwise fail the last
        // assertion.
        journal.Clear();
        loop.ClickAt(loop.ScreenCentre("Start"));
        Assert.Contains("Start.click", journal);
        Assert.DoesNotContain("Veil.click", journal);
    }

    [Fact]
    public void The_screen_canvas_with_the_higher_order_is_hit_first()
    {
        var (loop, _) = Menu();
        loop.Build(s => s.Node("Behind").With<Canvas>(c => c.sortingOrder = -1).Child("Back", b => b.Rect(0, 0, 1280, 720).With<Image>()));
        loop.Frame();
        // Within one canvas the child comes before its parent, and the canvas of order -1 comes
        // last although its image fills the screen. Quit is missing because it starts at 50 right
        // of the centre while the point is 150 left of it.
        var hits = EventSystem.Of(loop.Engine).RaycastScreen(loop.ScreenCentre("Start"));
        Assert.Equal(new[] { "Start", "Panel", "Back" }, hits.Select(h => h.node!.Name));
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_click_still_reaches_the_other_handlers()
    {
        var (loop, journal) = Menu();
        // Sits on the same node as the button and its recorder, so a single click is dispatched to
        // the failing handler and to the sound one.
        loop.Node("Start").AddComponent<Thrower>();
        loop.ClickAt(loop.ScreenCentre("Start"));
        Assert.Contains("Start.click", journal);
        // The log entry has to name the handler type, so that the failing component can be found.
        Assert.Contains(loop.Log.Errors, e => e.Text.Contains("Thrower"));
    }

    public sealed class Thrower : Behaviour, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData eventData) => throw new InvalidOperationException("broken handler");
    }

    [Fact]
    public void A_button_destroyed_by_its_own_click_leaves_the_pointer_in_a_sound_state()
    {
        var (loop, journal) = Menu();
        var start = loop.Get<Button>("Start");
        // Taken before the click, since the node can't be looked up once its panel is gone.
        var at = loop.ScreenCentre("Start");
        // Destroys the button's parent while the click is still being handled, so the event system
        // is left holding a pointer whose target has vanished.
        start.onClick.AddListener(() => loop.Engine.Destroy(loop.Node("Panel")));
        loop.ClickAt(at);
        loop.Frame();
        Assert.Null(loop.Node("Canvas").FindChild("Panel"));
        journal.Clear();
        // Clicking the same spot again must neither reach the destroyed recorders nor log an error
        // from stale pointer state.
        loop.ClickAt(at);
        Assert.Empty(journal);
        Assert.Empty(loop.Log.Errors);
    }
}
