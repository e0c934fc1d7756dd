/*
 * Drives a complete drag with a simulated mouse and checks which handlers run and where the item
 * ends up. `Exercise` builds a canvas with a `DropSlot` and a `DragItem` that share one journal,
 * so the order of their events can be compared. `DragFromTo` then presses, moves and releases the
 * mouse over several frames. Whether the drop arrives depends on the item's `CanvasGroup` letting
 * rays through to the slot while it is dragged.
 */
using System.Numerics;
using Cleanroom.Platform.Input;
using Cleanroom.Platform.UI;

namespace Cleanroom.Platform.Tests.UI;

public class DragAndDropTests
{
    /// <summary>An item dragged across its canvas, as the ordering exercise moves its items.</summary>
    public sealed class DragItem : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        /// <summary>
        /// Must be set before the first drag, because `OnDrag` uses it without a null check;
        /// `Exercise` does so after the build.
        /// </summary>
        public Canvas? canvas;
        public bool letDropsThrough = true;
        public List<string> Journal = new();
        private CanvasGroup? group;

        /// <summary>
        /// The begin and end handlers rely on this group, so the node needs a `CanvasGroup` and a
        /// frame must run before a drag starts.
        /// </summary>
        protected override void Start() => group = GetComponent<CanvasGroup>();

        public void OnBeginDrag(PointerEventData eventData)
        {
            Journal.Add("begin");
            // The item stays under the pointer while dragged, so unless it stops blocking rays it
            // hides whatever lies beneath.
            if (letDropsThrough) group!.blocksRaycasts = false;
        }

        public void OnDrag(PointerEventData eventData)
        {
            var canvasRect = canvas!.rectTransform;
            // The pointer is converted from screen to canvas coordinates, then to world space on
            // the canvas plane. If the conversion fails, the item stays where it was.
            if (RectTransformUtility.ScreenPointToLocalPoint(canvasRect, eventData.position, eventData.eventView, out var local))
                Node.Position = canvas.Node.TransformPoint(new Vector3(local, 0));
        }

        public void OnEndDrag(PointerEventData eventData)
        {
            Journal.Add("end");
            // Restores blocking so the item can be picked up again; if it was never turned off,
            // this changes nothing.
            group!.blocksRaycasts = true;
        }
    }

    public sealed class DropSlot : Behaviour, IDropHandler
    {
        public SceneNode? Dropped;
        public List<string>? Journal;

        public void OnDrop(PointerEventData eventData)
        {
            Journal?.Add("drop");
            Dropped = eventData.pointerDrag;
            if (Dropped == null) return;
            // Copying the anchored position puts the item on the slot because both are children of
            // the same canvas.
            Dropped.GetComponent<RectTransform>()!.anchoredPosition = GetComponent<RectTransform>()!.anchoredPosition;
        }
    }

    private static HeadlessLoop Exercise(bool letDropsThrough)
    {
        var loop = UiFixture.Loop();
        loop.Build(s => s.Node("Canvas").With<Canvas>()
            .Child("Slot", n => n.Rect(200, 50, 120, 120).With<Image>().With<DropSlot>())
            .Child("Item", n => n.Rect(-200, 0, 100, 100).With<Image>().With<CanvasGroup>().With<DragItem>(d => d.letDropsThrough = letDropsThrough)));
        // These references join components of different nodes, so they are set once the scene
        // exists. The frame that follows lets `Start` run before any drag.
        loop.Get<DragItem>("Item").canvas = loop.Get<Canvas>("Canvas");
        loop.Get<DropSlot>("Slot").Journal = loop.Get<DragItem>("Item").Journal;
        loop.Frame();
        return loop;
    }

    /// <summary>
    /// A frame follows each mouse change so that the UI sees press, movement and release as
    /// separate steps.
    /// </summary>
    private static void DragFromTo(HeadlessLoop loop, Vector2 from, Vector2 to, int steps = 8)
    {
        var mouse = loop.Mouse();
        mouse.MoveMouse(from);
        loop.Frame();
        mouse.Press(MouseButton.Left);
        loop.Frame();
        for (var i = 1; i <= steps; i++)
        {
            // The cast avoids integer division, which would give 0 for every step but the last.
            // The final step has a factor of 1 and lands on `to`.
            mouse.MoveMouse(Vector2.Lerp(from, to, i / (float)steps));
            loop.Frame();
        }
        mouse.Release(MouseButton.Left);
        loop.Frame();
    }

    [Fact]
    public void The_slot_under_the_pointer_receives_the_dragged_item_while_the_item_lets_rays_through()
    {
        var loop = Exercise(letDropsThrough: true);
        var item = loop.Node("Item");
        DragFromTo(loop, loop.ScreenCentre("Item"), loop.ScreenCentre("Slot"));

        var slot = loop.Get<DropSlot>("Slot");
        Assert.Same(item, slot.Dropped);
        // The drop comes before the end, so the item is still letting rays through when the slot
        // is notified.
        Assert.Equal(new[] { "begin", "drop", "end" }, loop.Get<DragItem>("Item").Journal);
        loop.Frame();
        Assert.Equal(new Vector2(200, 50), item.GetComponent<RectTransform>()!.anchoredPosition);
        Assert.Equal(loop.ScreenCentre("Slot"), loop.ScreenCentre("Item"));
        Assert.True(item.GetComponent<CanvasGroup>()!.blocksRaycasts);
    }

    [Fact]
    public void An_item_that_keeps_blocking_rays_hides_the_slot_and_no_drop_arrives()
    {
        // The item follows the pointer and keeps blocking, so the ray stops at the item and the
        // slot is not found.
        var loop = Exercise(letDropsThrough: false);
        DragFromTo(loop, loop.ScreenCentre("Item"), loop.ScreenCentre("Slot"));

        Assert.Null(loop.Get<DropSlot>("Slot").Dropped);
        Assert.Equal(new[] { "begin", "end" }, loop.Get<DragItem>("Item").Journal);
        // The item followed the pointer and was read back into its rectangle.
        loop.Frame();
        // The position alone does not prove a drop: moving from centre to centre carries the item
        // by (400, 50), from (−200, 0) to (200, 50).
        Assert.Equal(new Vector2(200, 50), loop.Node("Item").GetComponent<RectTransform>()!.anchoredPosition);
    }

    [Fact]
    public void A_slot_that_stopped_being_a_pointer_target_takes_no_further_drops()
    {
        var loop = Exercise(letDropsThrough: true);
        // The image is the slot's only graphic, so without it as a target the slot cannot be hit,
        // even though the item lets rays through.
        loop.Get<Image>("Slot").raycastTarget = false;
        DragFromTo(loop, loop.ScreenCentre("Item"), loop.ScreenCentre("Slot"));
        Assert.Null(loop.Get<DropSlot>("Slot").Dropped);
    }

    [Fact]
    public void A_small_movement_is_no_drag_and_still_a_click()
    {
        var loop = Exercise(letDropsThrough: true);
        var journal = new List<string>();
        loop.Node("Item").AddComponent<PointerRecorder>().Journal = journal;
        var at = loop.ScreenCentre("Item");
        // Two steps of 2.5 pixels stay below the distance that starts a drag, so the release still
        // counts as a click.
        DragFromTo(loop, at, at + new Vector2(5, 0), steps: 2);
        Assert.Empty(loop.Get<DragItem>("Item").Journal);
        Assert.Contains("Item.click", journal);
    }
}
