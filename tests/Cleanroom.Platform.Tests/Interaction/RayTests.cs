/*
 * Checks the ray interactor on the right hand: what it hits, what it grabs, how it works a
 * world-space canvas, and how long its beam is drawn. RayHand equips the hand, while FarCube and
 * Panel place targets straight ahead of it, so distances follow from z alone. Tests then press the
 * grip or trigger and step frames.
 */
using System.Numerics;
using Cleanroom.Platform.Input;
using Cleanroom.Platform.Interaction;
using Cleanroom.Platform.Physics;
using Cleanroom.Platform.Tests.XR;
using Cleanroom.Platform.UI;
using Cleanroom.Platform.XR;

namespace Cleanroom.Platform.Tests.Interaction;

public class RayTests
{
    // The right hand rests at (0.2, 1.4, -0.4) pointing down -Z.
    private static void RayHand(NodeBuilder hand, XRNode node)
    {
        // Called for either hand; the left one gets no ray, so hits and clicks come from the right
        // hand alone.
        if (node == XRNode.RightHand) hand.With<XRRayInteractor>().With<XRInteractorLineVisual>();
    }

    private static void FarCube(SceneBuilder s) => s.Node("Cube").At(0.2f, 1.4f, -3)
        .With<Rigidbody>(b => b.useGravity = false)
        .With<BoxCollider>(c => c.size = new Vector3(0.2f))
        .With<XRGrabInteractable>();

    /// <summary>
    /// At 1000 pixels per metre the 400 by 200 button measures 0.4 by 0.2 m and sits at the panel's
    /// centre, where the resting ray crosses it.
    /// </summary>
    private static void Panel(SceneBuilder s, float z) => s.Node("Panel").At(0.2f, 1.4f, z)
        .With<Canvas>(c =>
        {
            c.renderMode = RenderMode.WorldSpace;
            c.worldSize = new Vector2(1, 0.5f);
            c.pixelsPerMetre = 1000;
        })
        .Child("Ok", b => b.With<RectTransform>(r => r.sizeDelta = new Vector2(400, 200)).With<Image>().With<Button>());

    [Fact]
    public void The_ray_grabs_a_far_interactable_and_pulls_it_to_the_hand()
    {
        var rig = new SimulatedRig(FarCube, hand: RayHand);
        var ray = rig.Right.GetComponent<XRRayInteractor>()!;
        Assert.True(ray.TryGetCurrent3DRaycastHit(out var hit));
        // From the hand at z = -0.4 to the cube's near face at -2.9 is 2.5 m.
        Assert.Equal(2.5f, hit.distance, 2);

        var beam = rig.Right.GetComponent<XRInteractorLineVisual>()!.Beam!;
        Assert.True(beam.ActiveSelf);
        // The beam is stretched along its local Z, so that scale is its length in metres.
        Assert.Equal(2.5f, beam.LocalScale.Z, 2);

        rig.Script.Press(Key.G);
        rig.Loop.Frames(4);
        var cube = rig.Loop.Get<XRGrabInteractable>("Cube");
        Assert.Same(ray, cube.firstInteractorSelecting);
        Assert.True(Vector3.Distance(rig.Right.Position, cube.Node.Position) < 1e-3f, $"cube at {cube.Node.Position}");
    }

    [Fact]
    public void A_ray_pointing_at_nothing_grabs_nothing_and_its_beam_runs_its_full_length()
    {
        var rig = new SimulatedRig(FarCube, hand: RayHand);
        // A quarter turn about +Y swings the ray from -Z to -X, away from the cube.
        rig.Simulator.RightHand.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        rig.Script.Press(Key.G);
        rig.Loop.Frames(2);
        var ray = rig.Right.GetComponent<XRRayInteractor>()!;
        Assert.False(ray.hasSelection);
        Assert.False(ray.hasRayHit);
        Assert.Equal(ray.maxRaycastDistance, rig.Right.GetComponent<XRInteractorLineVisual>()!.Beam!.LocalScale.Z, 3);
    }

    [Fact]
    public void A_canvas_in_front_of_an_interactable_takes_the_ray_and_the_trigger_presses_its_button()
    {
        var rig = new SimulatedRig(s =>
        {
            FarCube(s);
            // The panel is 1.6 m from the hand, between it and the cube, whose face is 2.5 m away.
            Panel(s, -2);
        }, hand: RayHand);
        InputSystem.Of(rig.Loop.Engine).Script.SetScreenSize(new Vector2(1280, 720));
        var clicks = 0;
        rig.Loop.Get<Button>("Ok").onClick.AddListener(() => clicks++);
        rig.Loop.Frame();
        var ray = rig.Right.GetComponent<XRRayInteractor>()!;
        Assert.True(ray.TryGetCurrentUIRaycastResult(out var ui));
        Assert.Same(rig.Loop.Get<Image>("Ok"), ui.graphic);
        Assert.Equal(1.6f, Vector3.Distance(ray.rayOrigin, ray.rayEndPoint), 2);

        rig.Script.Press(Key.G);
        rig.Loop.Frame();
        // The canvas blocks the grip too: the cube behind it stays where it is.
        Assert.False(rig.Loop.Get<XRGrabInteractable>("Cube").isSelected);

        rig.Script.Press(Key.T);
        rig.Loop.Frame();
        // Press and release fall in separate frames over the same button and together make one
        // click.
        rig.Script.Release(Key.T);
        rig.Loop.Frame();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_switched_off_ray_leaves_the_interface_and_hides_its_beam()
    {
        var rig = new SimulatedRig(s => Panel(s, -2), hand: RayHand);
        rig.Loop.Frame();
        var ray = rig.Right.GetComponent<XRRayInteractor>()!;
        Assert.True(rig.Loop.Get<Button>("Ok").currentSelectionState == SelectionState.Highlighted);
        ray.enabled = false;
        // The ray still points at the button, so only switching it off can end the highlight.
        rig.Loop.Frames(2);
        Assert.Equal(SelectionState.Normal, rig.Loop.Get<Button>("Ok").currentSelectionState);
        Assert.False(rig.Right.GetComponent<XRInteractorLineVisual>()!.Beam!.ActiveSelf);
    }
}
