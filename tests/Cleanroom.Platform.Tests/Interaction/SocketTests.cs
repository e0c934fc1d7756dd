/*
 * Checks a socket that takes objects entering its trigger sphere and holds them at its centre.
 * Scene builds a loose vial and the socket, and Setup returns the rig with the journal of the
 * socket's events. Tests bring the vial in by falling, by hand or as the starting object, then
 * check who holds it and where it rests. There is no floor, so a vial that nobody holds keeps
 * falling.
 */
using System.Numerics;
using Cleanroom.Platform.Input;
using Cleanroom.Platform.Interaction;
using Cleanroom.Platform.Physics;
using Cleanroom.Platform.Tests.XR;
using Cleanroom.Platform.XR;

namespace Cleanroom.Platform.Tests.Interaction;

public class SocketTests
{
    private static readonly Vector3 SocketAt = new(0.2f, 1.0f, -0.4f);

    /// <summary>
    /// The vial is built first because the socket's callback refers to it. The socket's events are
    /// bound during the build, so that the selection of a starting object is already in the
    /// journal.
    /// </summary>
    private static void Scene(SceneBuilder s, Vector3 vialAt, bool startInSocket = false)
    {
        s.Node("Vial").At(vialAt)
            .With<Rigidbody>()
            .With<BoxCollider>(c => c.size = new Vector3(0.05f))
            .With<XRGrabInteractable>(out var vial)
            .With<EventRecorder>();
        s.Node("Socket").At(SocketAt)
            .With<SphereCollider>(c =>
            {
                c.isTrigger = true;
                c.radius = 0.15f;
            })
            .With<XRSocketInteractor>(out var socket, k => k.startingSelectedInteractable = startInSocket ? vial : null)
            .With<EventRecorder>(r => r.Watch(
                ("hoverEntered", socket.hoverEntered), ("hoverExited", socket.hoverExited),
                ("selectEntered", socket.selectEntered), ("selectExited", socket.selectExited)));
    }

    /// <summary>
    /// The vial has a recorder too, but nothing binds it; the journal returned is the socket's live
    /// list.
    /// </summary>
    private static (SimulatedRig Rig, List<string> Journal) Setup(Vector3 vialAt, bool startInSocket = false)
    {
        var rig = new SimulatedRig(s => Scene(s, vialAt, startInSocket), hand: SimulatedRig.DirectHand);
        return (rig, rig.Loop.Get<EventRecorder>("Socket").Journal);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, was {actual}");

    [Fact]
    public void A_socket_snaps_an_object_that_falls_into_its_volume_and_holds_it_there()
    {
        // The vial starts 0.4 m above the centre of a sphere of radius 0.15, so it has to fall in
        // before it can be hovered.
        var (rig, journal) = Setup(SocketAt + new Vector3(0, 0.4f, 0));
        var vial = rig.Loop.Get<XRGrabInteractable>("Vial");
        Assert.True(rig.Loop.RunUntil(() => vial.isSelected, 2), "the vial never reached the socket");
        Assert.Equal(new[] { "hoverEntered", "selectEntered" }, journal);
        Assert.Same(rig.Loop.Get<XRSocketInteractor>("Socket"), vial.firstInteractorSelecting);
        // A further second shows that the vial is held against gravity and not just caught in
        // passing.
        rig.Loop.Advance(1);
        AssertNear(SocketAt, rig.Loop.Node("Vial").Position);
        Assert.True(vial.isSelected);
    }

    [Fact]
    public void A_held_object_is_only_hovered_until_the_hand_lets_go_of_it_inside()
    {
        var (rig, journal) = Setup(new Vector3(0.2f, 1.4f, -0.4f));
        var vial = rig.Loop.Get<XRGrabInteractable>("Vial");
        rig.Script.Press(Key.G);
        rig.Loop.Frame();
        Assert.True(vial.isSelected);
        // Five centimetres above the centre is well inside the sphere, so only the hand's hold
        // keeps the socket from taking the vial.
        rig.PlaceHand(XRNode.RightHand, SocketAt + new Vector3(0, 0.05f, 0));
        rig.Loop.Frames(5);
        Assert.Equal(new[] { "hoverEntered" }, journal);
        Assert.IsType<XRDirectInteractor>(vial.firstInteractorSelecting);

        rig.Script.Release(Key.G);
        rig.Loop.Frames(2);
        Assert.Equal(new[] { "hoverEntered", "selectEntered" }, journal);
        rig.Loop.Advance(0.5);
        AssertNear(SocketAt, rig.Loop.Node("Vial").Position);
    }

    [Fact]
    public void A_starting_object_is_snapped_at_once_and_a_hand_can_take_it_out_without_it_snapping_back()
    {
        // The vial starts over 4 m away, so nothing but the starting reference can bring it to the
        // socket.
        var (rig, journal) = Setup(new Vector3(3, 0.5f, 3), startInSocket: true);
        rig.Loop.Frames(2);
        var vial = rig.Loop.Get<XRGrabInteractable>("Vial");
        Assert.Same(rig.Loop.Get<XRSocketInteractor>("Socket"), vial.firstInteractorSelecting);
        // Only the first note is compared, which leaves room for hover events after it.
        Assert.Equal("selectEntered", journal[0]);
        AssertNear(SocketAt, rig.Loop.Node("Vial").Position);

        rig.PlaceHand(XRNode.RightHand, SocketAt);
        // Lets the hand reach the vial before the grip closes, as a grip counts only when pressed.
        rig.Loop.Frame();
        rig.Script.Press(Key.G);
        rig.Loop.Frame();
        Assert.IsType<XRDirectInteractor>(vial.firstInteractorSelecting);
        Assert.Contains("selectExited", journal);

        // Let go just above the socket: for a second it is not taken back, and it falls through.
        rig.PlaceHand(XRNode.RightHand, SocketAt + new Vector3(0, 0.1f, 0));
        rig.Loop.Frames(6); // held still long enough that the move up is not thrown
        rig.Script.Release(Key.G);
        // Half a second is within the time the socket waits before taking the vial back, and long
        // enough to fall far below the 0.2 m checked.
        rig.Loop.Advance(0.5);
        Assert.False(vial.isSelected);
        Assert.True(rig.Loop.Node("Vial").Position.Y < SocketAt.Y - 0.2f, $"vial at {rig.Loop.Node("Vial").Position}, gravity {rig.Loop.Get<Rigidbody>("Vial").useGravity}, kinematic {rig.Loop.Get<Rigidbody>("Vial").isKinematic}, v {rig.Loop.Get<Rigidbody>("Vial").velocity}");
    }

    [Fact]
    public void A_socket_switched_off_lets_go_and_snaps_nothing()
    {
        var (rig, journal) = Setup(new Vector3(3, 0.5f, 3), startInSocket: true);
        rig.Loop.Frame();
        rig.Loop.Get<XRSocketInteractor>("Socket").socketActive = false;
        rig.Loop.Frame();
        var vial = rig.Loop.Get<XRGrabInteractable>("Vial");
        Assert.False(vial.isSelected);
        rig.Loop.Advance(0.5);
        Assert.False(vial.isSelected);
        // Hover notes are filtered out, so the check covers only taking and letting go: once each,
        // with no second snap.
        Assert.Equal(new[] { "selectEntered", "selectExited" }, journal.Where(j => j.StartsWith("select", StringComparison.Ordinal)));
    }
}
