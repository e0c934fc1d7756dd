/*
 * Exercises the delay lock of a step button, the watchers that react to a press, and the checklist
 * that ticks a row while its item is active. Bench builds the button with its ButtonDelay, runs
 * one frame and returns the loop with both components; a test then calls ButtonPressed, advances
 * game time and reads isPressed, interactable and what the watchers did. Time passes through the
 * loop, so an expected moment is the sum of the advances before it. The checklist tests build
 * their own scene and drive it by switching item nodes on and off.
 */
using Cleanroom.Dialogue;
using Cleanroom.Interactions;
using Cleanroom.Platform;
using Cleanroom.Platform.UI;
using Cleanroom.Training.Tests.Dialogue;

namespace Cleanroom.Training.Tests.Interactions;

public class StepButtonTests
{
    /// <summary>A step button, optionally with a dialogue manager and a subtitle display; frames of 10 ms.</summary>
    private static (HeadlessLoop Loop, ButtonDelay Delay, Button Button) Bench(bool dialogue = true, bool display = true, bool useTimer = false, Action<SceneBuilder>? extra = null)
    {
        var loop = new HeadlessLoop(0.01f);
        // Both variables are filled by the out arguments inside the Build lambda, so they are
        // usable only once Build has run it.
        ButtonDelay delay = null!;
        Button button = null!;
        loop.Build(s =>
        {
            if (dialogue) s.Node("Dialogue").With<QuillDialogue>();
            if (dialogue) s.Node("Ana").With<QuillSpeaker>(q => q.identity = "Ana");
            if (display) s.Node("Subtitles").With<QuillSubtitles>();
            s.Node("Ear");
            s.Node("Step").With<Button>(out button).With<ButtonDelay>(out delay, d => d.useTimer = useTimer);
            extra?.Invoke(s);
        });
        // One frame passes before a test gets the bench, so a component added by a test afterwards
        // joins a scene that is already running.
        loop.Frame();
        return (loop, delay, button);
    }

    /// <summary>
    /// ButtonPressed(2) locks for 2 + 0.5 = 2.5 s. The checks fall at 0.49 s (pressed), 0.51 s (no
    /// longer pressed), 2.48 s (still locked) and 2.51 s (free), so each limit is held to within a
    /// few frames.
    /// </summary>
    [Fact]
    public void A_press_marks_the_button_pressed_for_half_a_second_and_locks_it_for_half_a_second_more_than_asked()
    {
        var (loop, delay, button) = Bench();
        delay.ButtonPressed(2);
        Assert.True(delay.isPressed);
        Assert.False(button.interactable);

        loop.Advance(0.49);
        Assert.True(delay.isPressed);
        loop.Advance(0.02);
        Assert.False(delay.isPressed);
        loop.Advance(1.97);
        Assert.False(button.interactable);
        loop.Advance(0.03);
        Assert.True(button.interactable);
    }

    [Fact]
    public void A_press_clears_the_lines_and_their_listeners()
    {
        var (loop, delay, _) = Bench();
        var line = DialogueRig.Line("Hello", length: 5);
        var heard = 0;
        QuillDialogue.StartListening(line.EndedKey, () => heard++);
        QuillDialogue.SayLine(line);
        loop.Frame();

        delay.ButtonPressed(0);
        Assert.Empty(QuillDialogue.activeLines);
        Assert.Same(loop.Get<QuillSubtitles>("Subtitles"), delay.SubtitleDisplay);
        // The line lasts 5 s, so 6 s takes the clock past the moment it would have ended. The
        // counter staying at 0 shows that the press dropped the listener along with the line.
        loop.Advance(6);
        Assert.Equal(0, heard);
    }

    /// <summary>
    /// The rows cover each combination with at least one of the two missing; both present is the
    /// default of Bench.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void A_press_without_a_dialogue_manager_or_subtitle_display_still_locks_and_counts(bool dialogue, bool display)
    {
        var (loop, delay, button) = Bench(dialogue, display, extra: s => s.Node("Box"));
        var destroy = loop.Scene.Find("/Box")!;
        var watcher = loop.Node("Step").AddComponent<DestroyWhenButtonPress>();
        watcher.button = button;
        watcher.destroyObjs.Add(destroy);

        delay.ButtonPressed(1);
        // Three frames are 30 ms, well inside the half second for which isPressed stays true, so
        // the watcher has had time to see the press and destroy the box.
        loop.Frames(3);
        Assert.True(delay.isPressed);
        Assert.False(button.interactable);
        Assert.False(destroy.IsAlive);
    }

    /// <summary>
    /// The lock is made by writing interactable directly, without ButtonPressed, so just the timer
    /// can lift it. The checks at 4.9 s and 5.1 s stand on either side of the five seconds.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_button_locked_from_outside_unlocks_after_five_seconds_only_with_the_timer(bool useTimer, bool unlocks)
    {
        var (loop, _, button) = Bench(useTimer: useTimer);
        button.interactable = false;
        loop.Advance(4.9);
        Assert.False(button.interactable);
        loop.Advance(0.2);
        Assert.Equal(unlocks, button.interactable);
    }

    /// <summary>
    /// ForcesPressable writes true in each Update, so a lock that set interactable once at the
    /// press would be lost within a frame; it has to be applied again while it runs.
    /// ButtonPressed(1) gives 1.5 s, checked at 1.4 s and 1.6 s.
    /// </summary>
    [Fact]
    public void The_lock_holds_against_a_component_that_makes_the_button_pressable_every_frame()
    {
        var (loop, delay, button) = Bench(extra: s => s.Node("Forcer").With<ForcesPressable>());
        loop.Get<ForcesPressable>("Forcer").button = button;
        delay.ButtonPressed(1);
        loop.Advance(1.4);
        Assert.False(button.interactable);
        Assert.True(delay.Locked);
        loop.Advance(0.2);
        Assert.False(delay.Locked);
        Assert.True(button.interactable);
    }

    [Fact]
    public void A_watcher_acts_once_per_press_and_again_on_the_next()
    {
        var (loop, delay, button) = Bench();
        var watcher = loop.Node("Step").AddComponent<CheckingMainObjects>();
        watcher.button = button;
        var target = new SceneNode("Target");
        // The target starts inactive so that its activation can be seen as the watcher's doing.
        target.SetActive(false);
        loop.Scene.Add(target);
        watcher.objs.Add(target);
        loop.Frame();

        delay.ButtonPressed(0);
        loop.Frame();
        Assert.True(target.ActiveSelf);
        // Switching the target off by hand shows whether the watcher acts again: 0.3 s later
        // isPressed is still true, yet the target must stay off. A further 0.5 s takes the time
        // past the half second, so the next ButtonPressed counts as a new press.
        target.SetActive(false);
        loop.Advance(0.3);
        Assert.False(target.ActiveSelf); // still the same press
        loop.Advance(0.5);
        delay.ButtonPressed(0);
        loop.Frame();
        Assert.True(target.ActiveSelf);
    }

    /// <summary>
    /// The order matters because the item is a child of the holder and would be destroyed with it.
    /// It must first move to the scene root, which is why it is looked up as "/Item" and not below
    /// "/Holder".
    /// </summary>
    [Fact]
    public void The_socket_watcher_frees_the_held_item_to_the_overview_panel_before_destroying_its_holder()
    {
        var (loop, delay, _) = Bench(extra: s =>
        {
            s.Node("Overview").With<Cleanroom.Narration.ManageChapterOverview>();
            s.Node("Holder").Child("Item", c => c.With<Cleanroom.Platform.Interaction.XRGrabInteractable>(g => g.enabled = false));
            s.Node("Watcher").With<DestroyWhenButtonPressSocket>();
        });
        loop.Get<DestroyWhenButtonPressSocket>("Watcher").destroyObjs.Add(loop.Node("Holder"));
        loop.Frame();

        delay.ButtonPressed(0);
        loop.Frames(2);
        var item = loop.Scene.Find("/Item");
        Assert.NotNull(item);
        Assert.True(item!.IsAlive);
        Assert.Null(loop.Scene.Find("/Holder"));
        Assert.True(item.GetComponent<Cleanroom.Platform.Interaction.XRGrabInteractable>()!.enabled);
        Assert.Contains(item, loop.Get<Cleanroom.Narration.ManageChapterOverview>("Overview").listObj);
    }

    public sealed class ForcesPressable : Behaviour
    {
        public Button? button;

        protected override void Update()
        {
            // The field is still null during the frame that Bench runs, since the test assigns it
            // afterwards.
            if (button != null) button.interactable = true;
        }
    }
}

public class ChecklistTests
{
    [Fact]
    public void Rows_tick_while_their_items_are_active_and_the_start_panel_shows_when_all_are()
    {
        var loop = new HeadlessLoop(0.01f);
        var notDone = new Sprite { Name = "empty" };
        var done = new Sprite { Name = "tick" };
        CheckingMainObjects list = null!;
        loop.Build(s =>
        {
            s.Node("Boots");
            s.Node("Gloves").Inactive();
            s.Node("Start");
            s.Node("DoAll");
            // Sprite order is part of the contract: the first is the mark of a row whose item is
            // inactive, the second that of an active one.
            s.Node("List").With<CheckingMainObjects>(out list, l => l.sprites.AddRange([notDone, done]))
                .Child("BootsRow", r => r.With<CheckingObject>().Child("Mark", m => m.With<Image>()))
                .Child("GlovesRow", r => r.With<CheckingObject>().Child("Mark", m => m.With<Image>()));
        });
        loop.Get<CheckingObject>("/List/BootsRow").Obj = loop.Scene.Find("/Boots");
        loop.Get<CheckingObject>("/List/GlovesRow").Obj = loop.Scene.Find("/Gloves");
        list.StartUI = loop.Node("Start");
        list.TurnAllElementsUI = loop.Node("DoAll");
        loop.Frames(2);

        Assert.Same(done, loop.Get<Image>("/List/BootsRow/Mark").sprite);
        Assert.Same(notDone, loop.Get<Image>("/List/GlovesRow/Mark").sprite);
        Assert.False(loop.Scene.Find("/Start")!.ActiveSelf);
        Assert.True(loop.Scene.Find("/DoAll")!.ActiveSelf);

        // With the last missing item active, the two panels swap within one frame. Switching the
        // boots off below swaps them back, so the list follows the current state and does not
        // remember a completed one.
        loop.Scene.Find("/Gloves")!.SetActive(true);
        loop.Frame();
        Assert.Same(done, loop.Get<Image>("/List/GlovesRow/Mark").sprite);
        Assert.True(loop.Scene.Find("/Start")!.ActiveSelf);
        Assert.False(loop.Scene.Find("/DoAll")!.ActiveSelf);

        loop.Scene.Find("/Boots")!.SetActive(false);
        loop.Frame();
        Assert.True(loop.Scene.Find("/DoAll")!.ActiveSelf);
    }

    [Fact]
    public void A_row_of_a_checklist_with_fewer_than_two_sprites_warns_once_and_shows_no_mark()
    {
        var loop = new HeadlessLoop(0.01f);
        loop.Build(s =>
        {
            s.Node("Boots");
            // One sprite is one short of the pair a row needs. The image sits on the row itself
            // here, not on a child. Five frames with a single warning show that it is not repeated
            // per frame.
            s.Node("List").With<CheckingMainObjects>(l => l.sprites.Add(new Sprite()))
                .Child("Row", r => r.With<CheckingObject>().With<Image>());
        });
        loop.Get<CheckingObject>("/List/Row").Obj = loop.Scene.Find("/Boots");
        loop.Frames(5);
        Assert.Single(loop.Log.Warnings);
        Assert.False(loop.Get<Image>("/List/Row").enabled);
        Assert.Empty(loop.Log.Errors);
    }
}
