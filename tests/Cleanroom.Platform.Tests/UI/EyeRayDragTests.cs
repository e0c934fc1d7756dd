/*
 * Checks that dragging works when a ray pointer and the camera it comes from turn together. The
 * test builds an eye camera and a world canvas with an item on the left and a slot on the right,
 * then aims, presses, sweeps and releases through the local Look function. Each Look call turns
 * the eyes, hands the matching ray to the event system and runs one frame, so the order of the
 * calls is the gesture. The two small behaviours record what reached them.
 */
using System.Numerics;
using Cleanroom.Platform.UI;

namespace Cleanroom.Platform.Tests.UI;

/// <summary>
/// A ray from the eyes (a crosshair) always points at the middle of the view it turns to. Held on
/// an item of a world canvas while the view turns, it still drags the item across and drops it.
/// </summary>
public sealed class EyeRayDragTests
{
    private sealed class Draggable : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public int Began;
        public int Moves;
        public void OnBeginDrag(PointerEventData eventData) => Began++;
        public void OnDrag(PointerEventData eventData) => Moves++;
        public void OnEndDrag(PointerEventData eventData) { }
    }

    private sealed class Slot : Behaviour, IDropHandler
    {
        public GameObjectDrop? Dropped;
        /// <summary>
        /// Stays null until a drop arrives, so a missing drop can be told from a drop that carried
        /// no object.
        /// </summary>
        public void OnDrop(PointerEventData eventData) => Dropped = new GameObjectDrop(eventData.pointerDrag);
    }

    private sealed record GameObjectDrop(SceneNode? Node);

    [Fact]
    public void An_eye_ray_held_on_an_item_drags_it_onto_a_slot_as_the_view_turns()
    {
        var loop = UiFixture.Loop();
        loop.Build(s =>
        {
            s.Node("Eyes").Tagged(Cleanroom.Platform.Rendering.Camera.MainCameraTag).With<Cleanroom.Platform.Rendering.Camera>();
            s.Node("Board").At(0, 0, -2).With<Canvas>(c =>
            {
                c.renderMode = RenderMode.WorldSpace;
                c.worldSize = new Vector2(2, 1);
                c.pixelsPerMetre = 1000;
            })
            .With<Image>()
            .Child("Item", i => i.Rect(-500, 0, 200, 200).With<Image>().With<Draggable>())
            .Child("Slot", i => i.Rect(500, 0, 200, 200).With<Image>().With<Slot>());
        });
        loop.Frame();
        var ui = EventSystem.Of(loop.Engine);
        var eyes = loop.Node("Eyes");
        void Look(Vector3 at, bool pressed)
        {
            var dir = Vector3.Normalize(at - eyes.Position);
            // Yaw 0 looks down -Z, hence both signs are flipped: aiming at x = -0.5, z = -2 gives
            // atan2(0.5, 2), about 14° to the left.
            eyes.LocalRotation = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(-dir.X, -dir.Z), MathF.Asin(dir.Y), 0);
            ui.SetRayPointer(7, new PointerRay(eyes.Position, dir), pressed);
            loop.Frame();
        }

        Look(new Vector3(-0.5f, 0, -2), pressed: false);
        Look(new Vector3(-0.5f, 0, -2), pressed: true);
        // Ten steps of 0.1 m, or 100 canvas units at 1000 per metre, carry the ray from the item
        // at -500 to the slot at 500.
        for (var i = 1; i <= 10; i++) Look(new Vector3(-0.5f + i * 0.1f, 0, -2), pressed: true);
        Look(new Vector3(0.5f, 0, -2), pressed: false);

        var item = loop.Get<Draggable>("Item");
        Assert.Equal(1, item.Began);
        Assert.True(item.Moves > 3, $"{item.Moves} drag moves");
        Assert.Same(item.Node, loop.Get<Slot>("Slot").Dropped?.Node);
    }
}
