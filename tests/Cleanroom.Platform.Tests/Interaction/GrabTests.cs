/*
 * Checks grabbing with a direct hand: picking up, carrying, throwing, handing over and dropping a
 * cube. Each test builds a rig around a scene made by Cube, scripts keys or sets the simulated
 * hands, steps frames, and then reads the selection state on both the cube and the hand. Where the
 * order of events matters, Watch binds the cube's recorder first, so its journal holds the whole
 * test. A step of at least one frame separates each input from the check that depends on it, and a
 * release from the next press.
 */
using System.Numerics;
using Cleanroom.Platform.Input;
using Cleanroom.Platform.Interaction;
using Cleanroom.Platform.Physics;
using Cleanroom.Platform.Tests.XR;
using Cleanroom.Platform.XR;

namespace Cleanroom.Platform.Tests.Interaction;

/// <summary>
/// The default scene has a hand resting inside or beside the cube, so most tests can grip without
/// moving the hand first.
/// </summary>
public class GrabTests
{
    // Where the simulated right hand rests: in front of and below the head.
    private static readonly Vector3 RightRest = new(0.2f, 1.4f, -0.4f);

    /// <summary>A 10 cm cube with a body, a handle 5 cm above its centre turned a quarter about the vertical, and a recorder.</summary>
    private static void Cube(SceneBuilder s, string name, Vector3 at, bool gravity = false, MovementType movement = MovementType.VelocityTracking) =>
        s.Node(name).At(at)
            .With<Rigidbody>(b => b.useGravity = gravity)
            .With<BoxCollider>(c => c.size = new Vector3(0.1f))
            .Child("Handle", out var handle, h => h.At(0, 0.05f, 0).Rotated(new Vector3(0, 90, 0)))
            .With<XRGrabInteractable>(g =>
            {
                // The child is built before this callback runs, so handle is already set. Held by
                // it, the cube's centre hangs 5 cm below an upright hand and its body is turned a
                // quarter against the hand.
                g.attachTransform = handle;
                g.movementType = movement;
            })
            .With<EventRecorder>();

    /// <summary>
    /// All four events write to one journal, so a test can check their order across kinds. Call it
    /// once per cube and before the first input: a second call would bind the events again and
    /// double the notes, and earlier events are not recorded.
    /// </summary>
    private static EventRecorder Watch(SimulatedRig rig, string name)
    {
        var g = rig.Loop.Get<XRGrabInteractable>(name);
        return rig.Loop.Get<EventRecorder>(name).Watch(
            ("selectEntered", g.selectEntered), ("selectExited", g.selectExited),
            ("activated", g.activated), ("deactivated", g.deactivated));
    }

    /// <summary>
    /// Also used on unit direction vectors, where a distance of 0.001 is an angle of about a
    /// thousandth of a radian.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, was {actual}");

    [Theory]
    [InlineData(MovementType.VelocityTracking)]
    [InlineData(MovementType.Kinematic)]
    [InlineData(MovementType.Instantaneous)]
    public void A_grip_near_an_interactable_attaches_it_at_its_attach_transform_and_the_release_lets_it_go(MovementType movement)
    {
        // The cube starts 5 cm to the right, so its side face passes through the hand's centre and
        // its handle is about 7 cm away. The position checks can therefore pass only if the grab
        // really moves the cube.
        var rig = new SimulatedRig(s => Cube(s, "Cube", RightRest + new Vector3(0.05f, 0, 0), movement: movement), hand: SimulatedRig.DirectHand);
        var journal = Watch(rig, "Cube").Journal;
        var grab = rig.Loop.Get<XRGrabInteractable>("Cube");
        var hand = rig.Right.GetComponent<XRDirectInteractor>()!;

        rig.Script.Press(Key.G);
        rig.Loop.Frame();
        Assert.Equal(new[] { "selectEntered" }, journal);
        Assert.True(grab.isSelected);
        Assert.Same(hand, grab.firstInteractorSelecting);
        Assert.Same(grab, hand.firstInteractableSelected);

        // Selection is checked after one frame, but the pose only after three more, so that one
        // body of checks serves all three movement types.
        rig.Loop.Frames(3);
        var handle = rig.Loop.Node("Cube/Handle");
        AssertNear(rig.Right.Position, handle.Position);
        // The handle is turned a quarter against the cube, so this fails if the cube's own axes
        // are lined up with the hand instead of the handle's.
        AssertNear(rig.Right.Forward, handle.Forward);

        // The hand moves and turns; the handle stays on it.
        rig.Simulator.RightHand.localPosition += new Vector3(0.1f, 0.05f, 0);
        rig.Simulator.RightHand.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
        rig.Loop.Frames(3);
        AssertNear(rig.Right.Position, handle.Position);
        AssertNear(rig.Right.Forward, handle.Forward);

        rig.Script.Release(Key.G);
        rig.Loop.Frame();
        // The journal is the recorder's live list, so this also shows that no further event came
        // while the hand moved and turned.
        Assert.Equal(new[] { "selectEntered", "selectExited" }, journal);
        Assert.False(grab.isSelected);
        Assert.False(hand.hasSelection);
    }

    [Fact]
    public void A_released_body_gets_its_gravity_back_and_flies_on_with_the_hands_velocity()
    {
        var rig = new SimulatedRig(s => Cube(s, "Cube", RightRest, gravity: true), hand: SimulatedRig.DirectHand);
        var body = rig.Loop.Get<Rigidbody>("Cube");
        rig.Script.Press(Key.G);
        rig.Loop.Frame();
        // The grab itself switches gravity off; the cube was built with it on.
        Assert.False(body.useGravity);

        // One metre a second to the right.
        for (var i = 0; i < 10; i++)
        {
            // A hundredth of a metre per frame is one metre a second at 100 frames a second. A
            // change of the loop's default frame time would shift the throw speed expected below.
            rig.Simulator.RightHand.localPosition += new Vector3(0.01f, 0, 0);
            rig.Loop.Frame();
        }
        rig.Script.Release(Key.G);
        rig.Loop.Frame();
        Assert.True(body.useGravity);
        Assert.InRange(body.velocity.X, 1.4f, 1.6f); // thrown at 1.5 times the hand's speed
        var x = body.position.X;
        var y = body.position.Y;
        // Ten frames at about 1.5 m/s carry the body some 0.15 m, which clears the 0.1 m asked
        // for; the drop in Y shows that gravity acts again.
        rig.Loop.Frames(10);
        Assert.True(body.position.X > x + 0.1f && body.position.Y < y, $"body at {body.position}");
    }

    [Fact]
    public void A_disabled_interactable_cannot_be_grabbed_and_disabling_a_held_one_drops_it()
    {
        var rig = new SimulatedRig(s => Cube(s, "Cube", RightRest), hand: SimulatedRig.DirectHand);
        var journal = Watch(rig, "Cube").Journal;
        var grab = rig.Loop.Get<XRGrabInteractable>("Cube");

        grab.enabled = false;
        rig.Script.Press(Key.G);
        rig.Loop.Frames(3);
        Assert.False(grab.isSelected);
        Assert.Empty(journal);

        grab.enabled = true;
        // The grip is still down from the failed attempt and counts only at the moment of the
        // press, so it must be released for a frame before the enabled cube can be grabbed.
        rig.Script.Release(Key.G);
        rig.Loop.Frame();
        rig.Script.Press(Key.G);
        rig.Loop.Frame();
        Assert.True(grab.isSelected);

        // The grip stays down here, so the drop comes from disabling alone.
        grab.enabled = false;
        rig.Loop.Frame();
        Assert.False(grab.isSelected);
        Assert.Equal(new[] { "selectEntered", "selectExited" }, journal);
    }

    [Fact]
    public void The_grip_picks_the_nearest_of_the_overlapping_interactables_and_only_on_the_press()
    {
        var rig = new SimulatedRig(s =>
        {
            // Far's nearest face is 4 cm from the hand's centre, while the hand's centre lies
            // inside Near. Late is half a metre up, out of reach until the hand is raised.
            Cube(s, "Far", RightRest + new Vector3(0.09f, 0, 0));
            Cube(s, "Near", RightRest + new Vector3(-0.04f, 0, 0));
            Cube(s, "Late", RightRest + new Vector3(0, 0.5f, 0));
        }, hand: SimulatedRig.DirectHand);
        rig.Script.Press(Key.G);
        rig.Loop.Frame();
        Assert.True(rig.Loop.Get<XRGrabInteractable>("Near").isSelected);
        Assert.False(rig.Loop.Get<XRGrabInteractable>("Far").isSelected);

        // A grip held since before the hand reached an object does not pick it up.
        rig.Script.Release(Key.G);
        rig.Loop.Frame();
        // Both lower cubes are switched off so that Late is the only one left to pick up.
        rig.Loop.Node("Near").SetActive(false);
        rig.Loop.Node("Far").SetActive(false);
        // The grip closes 0.3 m below Late's centre, in empty space. The next move brings the hand
        // to that centre with the grip still down.
        rig.Simulator.RightHand.localPosition += new Vector3(0, 0.2f, 0);
        rig.Script.Press(Key.G);
        rig.Loop.Frame();
        rig.Simulator.RightHand.localPosition += new Vector3(0, 0.3f, 0);
        rig.Loop.Frames(2);
        Assert.False(rig.Loop.Get<XRGrabInteractable>("Late").isSelected);
    }

    [Fact]
    public void The_trigger_activates_only_what_the_hand_holds()
    {
        var rig = new SimulatedRig(s => Cube(s, "Cube", RightRest), hand: SimulatedRig.DirectHand);
        var journal = Watch(rig, "Cube").Journal;
        // The hand already overlaps the cube here but does not hold it, so the trigger must leave
        // no note.
        rig.Script.Press(Key.T);
        rig.Loop.Frame();
        rig.Script.Release(Key.T);
        rig.Loop.Frame();
        Assert.Empty(journal);

        rig.Script.Press(Key.G);
        rig.Loop.Frame();
        rig.Script.Press(Key.T);
        // Three frames with the trigger down give one "activated", so the event marks the press
        // and does not repeat while it is held.
        rig.Loop.Frames(3);
        rig.Script.Release(Key.T);
        rig.Loop.Frame();
        Assert.Equal(new[] { "selectEntered", "activated", "deactivated" }, journal);
    }

    [Fact]
    public void The_other_hand_takes_a_held_object_over_without_dropping_it()
    {
        var rig = new SimulatedRig(s => Cube(s, "Cube", RightRest, gravity: true), hand: SimulatedRig.DirectHand);
        var journal = Watch(rig, "Cube").Journal;
        var body = rig.Loop.Get<Rigidbody>("Cube");
        var grab = rig.Loop.Get<XRGrabInteractable>("Cube");
        // Grip values are set on each simulated hand directly, so that the two hands can be closed
        // and opened independently.
        rig.Simulator.RightHand.grip = 1;
        rig.Loop.Frame();
        rig.Simulator.LeftHand.localPosition = rig.Simulator.RightHand.localPosition;
        // This frame puts the left hand over the cube before its grip closes, since a grip that
        // closed earlier would pick up nothing.
        rig.Loop.Frame();
        rig.Simulator.LeftHand.grip = 1;
        rig.Loop.Frame();
        Assert.Same(rig.Left.GetComponent<XRDirectInteractor>(), grab.firstInteractorSelecting);
        Assert.Single(grab.interactorsSelecting);
        Assert.False(rig.Right.GetComponent<XRDirectInteractor>()!.hasSelection);
        Assert.False(body.useGravity);
        // The first hand's exit is noted before the second hand's entry, so listeners see the cube
        // briefly free although its gravity stays off.
        Assert.Equal(new[] { "selectEntered", "selectExited", "selectEntered" }, journal);

        rig.Simulator.LeftHand.grip = 0;
        rig.Loop.Frame();
        // Gravity must come back as it was before the first grab, not as the second hand found it.
        // The right grip is still at 1 and does not take the cube again.
        Assert.True(body.useGravity);
    }

    [Fact]
    public void A_switched_off_hand_drops_what_it_holds_and_grabs_nothing_until_switched_on()
    {
        var rig = new SimulatedRig(s => Cube(s, "Cube", RightRest), hand: SimulatedRig.DirectHand);
        var journal = Watch(rig, "Cube").Journal;
        var hand = rig.Right.GetComponent<XRDirectInteractor>()!;
        rig.Script.Press(Key.G);
        rig.Loop.Frame();
        hand.enabled = false;
        rig.Loop.Frame();
        Assert.False(rig.Loop.Get<XRGrabInteractable>("Cube").isSelected);

        rig.Script.Release(Key.G);
        rig.Loop.Frame();
        // A fresh press, because a grip that was merely still down would prove nothing about the
        // disabled hand.
        rig.Script.Press(Key.G);
        rig.Loop.Frame();
        Assert.False(rig.Loop.Get<XRGrabInteractable>("Cube").isSelected);

        hand.enabled = true;
        rig.Script.Release(Key.G);
        rig.Loop.Frame();
        rig.Script.Press(Key.G);
        rig.Loop.Frame();
        // One exit between two entries shows that the press made while the hand was off had no
        // effect.
        Assert.Equal(new[] { "selectEntered", "selectExited", "selectEntered" }, journal);
    }

    [Fact]
    public void A_held_object_that_is_destroyed_frees_the_hand()
    {
        var rig = new SimulatedRig(s =>
        {
            Cube(s, "Cube", RightRest);
            // Spare's near face is 3 cm from the hand, within reach but farther than Cube, so the
            // first grip takes Cube.
            Cube(s, "Spare", RightRest + new Vector3(0.08f, 0, 0));
        }, hand: SimulatedRig.DirectHand);
        var hand = rig.Right.GetComponent<XRDirectInteractor>()!;
        rig.Script.Press(Key.G);
        rig.Loop.Frame();
        Assert.Same(rig.Loop.Get<XRGrabInteractable>("Cube"), hand.firstInteractableSelected);
        // The object goes away without any release, so the hand has to clear its selection itself,
        // and without logging an error.
        rig.Loop.Engine.Destroy(rig.Loop.Node("Cube"));
        rig.Loop.Frame();
        Assert.False(hand.hasSelection);
        Assert.Empty(rig.Loop.Log.Errors);

        rig.Script.Release(Key.G);
        rig.Loop.Frame();
        rig.Script.Press(Key.G);
        rig.Loop.Frame();
        // Grabbing again shows that the hand is usable after the loss, not just empty.
        Assert.Same(rig.Loop.Get<XRGrabInteractable>("Spare"), hand.firstInteractableSelected);
    }
}
