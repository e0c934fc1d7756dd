/*
 * Runs short walkthrough scripts, written as YAML text, against a canvas built in code, and checks
 * what they pressed, moved or were refused for. Board builds the scene and Play parses the script
 * and runs it to its result, so a test reads as board, steps, outcome. The buttons report into a
 * list that the test hands to Board, which shows both which of them were pressed and in what
 * order. The malformed steps need no board, since parsing alone must turn them down.
 */
using System.Numerics;
using Cleanroom.Platform;
using Cleanroom.Platform.UI;
using Cleanroom.Quiz;

namespace Cleanroom.Training.Tests.Scenes;

/// <summary>Walkthrough steps on a user interface: pressing by label or by place, canvas groups that let the pointer through, dragging.</summary>
public sealed class WalkthroughUiStepTests
{
    // A screen canvas with a list of three labelled buttons that count their presses, a locked button, and an item with two slots.
    private static HeadlessLoop Board(List<string> pressed)
    {
        var loop = new HeadlessLoop(RepositoryContent.FrameTime);
        var source = new CodeSceneSource().Add("Board", s =>
        {
            var canvas = s.Node("Canvas").With<Canvas>();
            canvas.Child("List", list =>
            {
                // The label is wrapped in bold tags while the steps ask for plain "Grade B", so a
                // match shows that markup does not count in the comparison.
                foreach (var label in new[] { "Grade A", "Grade B", "Grade C" })
                    list.Child(label.Replace(" ", ""), b => b.With<Image>().With<Button>(x => x.onClick.AddListener(() => pressed.Add(label)))
                        .Child("Label", l => l.With<Text>(t => t.text = $"<b>{label}</b>")));
            });
            // The button itself is pressable; only the group above it lets raycasts through. The
            // "locked" entry would betray a press that went ahead regardless.
            canvas.Child("Locked", g => g.With<CanvasGroup>(c => c.blocksRaycasts = false)
                .Child("Button", b => b.With<Image>().With<Button>(x => x.onClick.AddListener(() => pressed.Add("locked")))));
            // Item and slot carry the same number, 2, and stand 400 units apart across and 200 up,
            // so the item can reach the slot's place only by being carried there.
            canvas.Child("Item", i => i.With<RectTransform>(r => r.anchoredPosition = new Vector2(-200, -100)).With<Image>().With<CanvasGroup>().With<DragDrop>(d => d.IDItem = 2));
            canvas.Child("Slot", i => i.With<RectTransform>(r => r.anchoredPosition = new Vector2(200, 100)).With<Image>().With<ItemSlot>(x => x.IdSlot = 2));
        });
        loop.Engine.Scenes.Source = source;
        loop.Engine.Scenes.SetBuildList(["Board"]);
        // References between nodes can be set only once the scene has loaded and its nodes exist.
        loop.Engine.Scenes.SceneLoaded.Subscribe(_ =>
        {
            loop.Get<DragDrop>("/Canvas/Item").parentCanvasOfImageToMove = loop.Get<Canvas>("/Canvas");
            loop.Get<ItemSlot>("/Canvas/Slot").procedureController = null;
        });
        return loop;
    }

    private static WalkthroughResult Play(HeadlessLoop loop, string steps)
    {
        // Callers pass only the steps, and the header is put in front here. A refused script gives
        // null, and its problems become the message of the failed assertion.
        var w = Walkthrough.Parse("scene: Board\nsteps:\n" + steps, "walkthroughs/Board.yaml", "Board", out var problems);
        Assert.True(w != null, string.Join("\n", problems));
        return RepositoryContent.Play(loop, w, 20).Result!;
    }

    [Fact]
    public void A_press_finds_its_buttons_by_label_or_by_place_among_the_children()
    {
        var pressed = new List<string>();
        // A list of labels is pressed in the order of the children, not of the list: Grade A comes
        // before Grade C, and Grade D, which no button shows, is passed over. Places count from 0,
        // so child 2 is Grade C again.
        var result = Play(Board(pressed), """
              - press: /Canvas/List
                label: Grade B
              - press: /Canvas/List
                label: [Grade C, Grade A, Grade D]
              - press: /Canvas/List
                child: 2
            """);
        Assert.True(result.Succeeded, result.Message);
        Assert.Equal(["Grade B", "Grade A", "Grade C", "Grade C"], pressed);
    }

    [Theory]
    [InlineData("  - press: /Canvas/Locked/Button\n    timeout: 0.5", "a canvas group lets the pointer through the button /Canvas/Locked/Button")]
    [InlineData("  - press: /Canvas/List\n    label: Grade D\n    timeout: 0.5", "no pressable button below /Canvas/List shows \"Grade D\"")]
    [InlineData("  - press: /Canvas/List\n    child: 5\n    timeout: 0.5", "/Canvas/List has no child 5")]
    public void A_press_waits_for_a_button_the_pointer_can_reach_and_says_why_there_is_none(string steps, string why)
    {
        var pressed = new List<string>();
        var result = Play(Board(pressed), steps);
        // The step's half-second timeout ends the wait, and the untouched list shows that no other
        // button was pressed instead.
        Assert.False(result.Succeeded);
        Assert.Contains(why, result.Message);
        Assert.Empty(pressed);
    }

    [Fact]
    public void A_drag_carries_the_item_over_the_canvas_and_drops_it_on_the_slot()
    {
        var loop = Board([]);
        var result = Play(loop, """
              - drag: /Canvas/Item
                onto: /Canvas/Slot
              - waitActive: /Canvas/Slot
            """);
        Assert.True(result.Succeeded, result.Message);
        // The drop puts the item exactly on the slot's anchored position, then closes both sides:
        // the item can't be dragged again and the slot's image no longer catches the pointer.
        Assert.Equal(new Vector2(200, 100), loop.Get<RectTransform>("/Canvas/Item").anchoredPosition);
        Assert.False(loop.Get<DragDrop>("/Canvas/Item").enabled);
        Assert.False(loop.Get<Image>("/Canvas/Slot").raycastTarget);
    }

    [Theory]
    [InlineData("  - drag: /Canvas/Item", "a drag step names where the item goes")]
    [InlineData("  - press: /Canvas/List\n    label: A\n    child: 1", "by \"label\" or by \"child\", not both")]
    [InlineData("  - press: /Canvas/List\n    child: first", "\"child\" is a place among the node's children")]
    [InlineData("  - wait: 1\n    onto: /Canvas/Slot", "\"onto\" belongs to a drag step")]
    public void Malformed_press_and_drag_steps_are_refused(string steps, string problem)
    {
        var w = Walkthrough.Parse("steps:\n" + steps, "walkthroughs/Board.yaml", "Board", out var problems);
        Assert.Null(w);
        Assert.Contains(problems, p => p.Message.Contains(problem));
    }
}
