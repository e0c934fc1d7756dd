/*
 * Checks the drag-and-drop ordering exercise from the pointer events up to the result panels.
 * Exercise builds the board in a headless loop and wires the controller, slots and items by hand;
 * its Drop method then plays the pointer's part. A drop on a slot updates the controller's count
 * and isCount, and Submit turns these into a panel and score texts. Each test builds its own
 * Exercise, because drops lock items and slots for good.
 */
using System.Numerics;
using Cleanroom.Platform;
using Cleanroom.Platform.Audio;
using Cleanroom.Platform.UI;
using Cleanroom.Quiz;

namespace Cleanroom.Training.Tests.Quiz;

/// <summary>Items dragged onto numbered slots, then submitted: four slots, items 1 to 4, as on a screen canvas.</summary>
public class OrderingExerciseTests
{
    /// <summary>
    /// 4410 samples at 44100 Hz make 0.1 s of silence, enough for a source to count as playing
    /// right after a drop or a submit.
    /// </summary>
    private static readonly AudioClip Clip = AudioClip.Create("c", 4410, 1, 44100, new float[4410]);

    private sealed class Exercise
    {
        public Exercise(int target = 4)
        {
            Loop.Build(s =>
            {
                var board = s.Node("Board").With<Canvas>().With<AudioSource>().With<ProcedureController>(p => p.countTarget = target)
                    .Child("Complete", c => c.Inactive())
                    .Child("Failed", c => c.Inactive())
                    .Child("Right", c => c.With<Text>())
                    .Child("Wrong", c => c.With<Text>())
                    .Child("Final", c => c.With<Text>());
                for (var i = 1; i <= 4; i++)
                {
                    // A for loop has one variable for all its rounds, so a lambda that ran after
                    // the loop would read 5. The copy gives each slot and item its own number.
                    var id = i;
                    // Slots and items share their columns: x is -150, 0, 150 and 300 for numbers 1
                    // to 4, with slots at y 100 and items at y -100. An item therefore has to move
                    // to reach even its own slot.
                    board.Child($"Slot{id}", n => n.With<RectTransform>(r => r.anchoredPosition = new Vector2(-300 + 150 * id, 100)).With<Image>().With<AudioSource>()
                        .With<ItemSlot>(x => { x.IdSlot = id; x.idcheck = Clip; }).Child("Check", c => c.Inactive()));
                    board.Child($"Item{id}", n => n.With<RectTransform>(r => r.anchoredPosition = new Vector2(-300 + 150 * id, -100)).With<Image>().With<CanvasGroup>()
                        .With<DragDrop>(d => d.IDItem = id));
                }
            });
            // References between nodes are set only after Build, when every node they point to can
            // be found by its path.
            Controller = Loop.Get<ProcedureController>("Board");
            Controller.CompletePanel = Loop.Scene.Find("/Board/Complete");
            Controller.FinishElement = Loop.Scene.Find("/Board/Failed");
            Controller.audioSource = Loop.Get<AudioSource>("Board");
            Controller.correct = Clip;
            Controller.wrong = Clip;
            Controller.correctAnswerText = Loop.Get<Text>("/Board/Right");
            Controller.wrongAnswerText = Loop.Get<Text>("/Board/Wrong");
            Controller.finalScoreText = Loop.Get<Text>("/Board/Final");
            for (var i = 1; i <= 4; i++)
            {
                var slot = Loop.Get<ItemSlot>($"/Board/Slot{i}");
                slot.procedureController = Controller;
                slot.CheckMark = Loop.Scene.Find($"/Board/Slot{i}/Check");
                Loop.Get<DragDrop>($"/Board/Item{i}").parentCanvasOfImageToMove = Loop.Get<Canvas>("Board");
            }
            Loop.Frame();
        }

        public HeadlessLoop Loop { get; } = new();

        public ProcedureController Controller { get; }

        /// <summary>Drags an item onto a slot as the pointer does: begin, move over, drop, end.</summary>
        public void Drop(int item, int slot)
        {
            var itemNode = Loop.Node($"/Board/Item{item}");
            var slotNode = Loop.Node($"/Board/Slot{slot}");
            // pointerDrag is how the slot learns which item is dropped on it, since OnDrop
            // receives nothing but this event data.
            var data = new PointerEventData(EventSystem.MousePointerId, PointerButton.Left) { pointerDrag = itemNode };
            UiEvents.Execute<IBeginDragHandler>(itemNode, data, (h, d) => h.OnBeginDrag(d));
            data.position = new Vector2(slotNode.Position.X, slotNode.Position.Y);
            UiEvents.Execute<IDragHandler>(itemNode, data, (h, d) => h.OnDrag(d));
            // The item has to follow the pointer to the slot, and must let raycasts through while
            // it is dragged; otherwise it would itself cover the slot under the pointer.
            Assert.Equal(slotNode.Position.X, itemNode.Position.X, 3);
            Assert.False(CanvasGroup.Effective(itemNode).BlocksRaycasts);
            // The drop comes before the end of the drag, so the slot handles the item while it is
            // still being dragged.
            UiEvents.ExecuteHierarchy<IDropHandler>(slotNode, data, (h, d) => h.OnDrop(d));
            UiEvents.Execute<IEndDragHandler>(itemNode, data, (h, d) => h.OnEndDrag(d));
        }

        public bool On(string path) => Loop.Scene.Find(path)!.ActiveSelf;
    }

    /// <summary>
    /// Item 1 on slot 1 gives count 1 and isCount true; item 2 on slot 3 is placed and locked just
    /// the same but leaves 0 and false.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 3)]
    public void Any_drop_is_placed_locked_and_marked_for_2_s_but_only_a_match_counts(int item, int slot)
    {
        var x = new Exercise();
        x.Drop(item, slot);

        var itemNode = x.Loop.Node($"/Board/Item{item}");
        Assert.Equal(x.Loop.Get<RectTransform>($"/Board/Slot{slot}").anchoredPosition, itemNode.GetComponent<RectTransform>()!.anchoredPosition);
        Assert.False(itemNode.GetComponent<DragDrop>()!.enabled);
        Assert.False(x.Loop.Get<Image>($"/Board/Slot{slot}").raycastTarget);
        Assert.True(x.Loop.Get<AudioSource>($"/Board/Slot{slot}").isPlaying);
        Assert.True(x.On($"/Board/Slot{slot}/Check"));
        // Just past the 2 s for which the mark stays visible, with a margin for whole frames.
        x.Loop.Advance(2.05);
        Assert.False(x.On($"/Board/Slot{slot}/Check"));
        Assert.Equal((item == slot ? 1 : 0, item == slot), (x.Controller.count, x.Controller.isCount));
    }

    /// <summary>
    /// The first Submit comes before any drop, the second after items 1 and 2 were swapped. Neither
    /// opens a panel, and the final score text stays empty rather than showing 0.
    /// </summary>
    [Fact]
    public void Submitting_with_no_drop_or_only_wrong_drops_does_nothing()
    {
        var x = new Exercise();
        x.Controller.Submit();
        x.Drop(1, 2);
        x.Drop(2, 1);
        x.Controller.Submit();
        Assert.False(x.On("/Board/Complete") || x.On("/Board/Failed"));
        Assert.Equal("", x.Controller.finalScoreText!.text);
    }

    [Fact]
    public void Four_items_on_their_slots_pass_with_the_complete_panel_the_right_clip_and_9_points()
    {
        var x = new Exercise();
        for (var i = 1; i <= 4; i++) x.Drop(i, i);

        x.Controller.Submit();
        Assert.True(x.On("/Board/Complete"));
        Assert.False(x.On("/Board/Failed"));
        Assert.True(x.Controller.audioSource!.isPlaying);
        Assert.Equal(("1", "9"), (x.Controller.correctAnswerText!.text, x.Controller.finalScoreText!.text));
        // A second Submit must not count the same pass again, so the correct score stays at 1.
        x.Controller.Submit();
        Assert.Equal(1, x.Controller.CurrentCorrectScore);
    }

    /// <summary>
    /// Three matches against a target of 4 fail with a final score of 0. The failed Submit clears
    /// isCount but keeps the matches, so a single further right drop brings the count to 4 and the
    /// next Submit passes with 9.
    /// </summary>
    [Fact]
    public void Three_right_of_four_fail_and_one_more_right_drop_then_passes()
    {
        var x = new Exercise(target: 4);
        for (var i = 1; i <= 3; i++) x.Drop(i, i);

        x.Controller.Submit();
        Assert.True(x.On("/Board/Failed"));
        Assert.False(x.On("/Board/Complete"));
        Assert.Equal(("1", "0"), (x.Controller.wrongAnswerText!.text, x.Controller.finalScoreText!.text));
        Assert.False(x.Controller.isCount);

        x.Drop(4, 4);
        x.Controller.Submit();
        Assert.True(x.On("/Board/Complete"));
        Assert.Equal("9", x.Controller.finalScoreText.text);
    }
}
