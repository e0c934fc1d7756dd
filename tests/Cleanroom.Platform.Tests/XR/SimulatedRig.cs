using System.Numerics;
using Cleanroom.Platform.Input;
using Cleanroom.Platform.XR;

namespace Cleanroom.Platform.Tests.XR;

/// <summary>A player rig on the device simulator: origin, camera offset, the tracked camera and two tracked hands.</summary>
public sealed class SimulatedRig
{
    public SimulatedRig(Action<SceneBuilder>? more = null, TrackingOriginMode mode = TrackingOriginMode.Floor, Action<NodeBuilder>? rig = null,
        Action<NodeBuilder, XRNode>? hand = null)
    {
        Loop = new HeadlessLoop(frameTime: 0.01f);
        // Touch the script first so the simulator sees its presses in the same frame.
        Input = InputSystem.Of(Loop.Engine);
        _ = Input.Script;
        Simulator = XRDeviceSimulator.Of(Loop.Engine);
        Loop.Build(s =>
        {
            var origin = s.Node("Rig").With<XROrigin>(o => o.requestedTrackingOriginMode = mode)
                .Child("Offset", offset => offset
                    .Child("Camera", c => c.With<TrackedPoseDriver>(d => d.poseSource = XRNode.Head))
                    .Child("Left", h => Hand(h.Tagged("LeftHand"), XRNode.LeftHand, hand))
                    .Child("Right", h => Hand(h.Tagged("RightHand"), XRNode.RightHand, hand)));
            rig?.Invoke(origin);
            more?.Invoke(s);
        });
        Loop.Frame();
    }

    private static void Hand(NodeBuilder hand, XRNode node, Action<NodeBuilder, XRNode>? more)
    {
        hand.With<TrackedPoseDriver>(d => d.poseSource = node).With<XRController>(c => c.controllerNode = node);
        more?.Invoke(hand, node);
    }

    /// <summary>A hand that grabs: a 10 cm trigger sphere and a direct interactor.</summary>
    public static void DirectHand(NodeBuilder hand, XRNode node) => hand
        .With<Cleanroom.Platform.Physics.SphereCollider>(c =>
        {
            c.isTrigger = true;
            c.radius = 0.1f;
        })
        .With<Cleanroom.Platform.Interaction.XRDirectInteractor>();

    public HeadlessLoop Loop { get; }
    public InputSystem Input { get; }
    public XRDeviceSimulator Simulator { get; }
    public ScriptedInput Script => Input.Script;
    public SceneNode Rig => Loop.Node("Rig");
    public SceneNode Camera => Loop.Node("Rig/Offset/Camera");
    public SceneNode Left => Loop.Node("Rig/Offset/Left");
    public SceneNode Right => Loop.Node("Rig/Offset/Right");
    public SceneNode HandNode(XRNode hand) => hand == XRNode.LeftHand ? Left : Right;

    /// <summary>Puts a simulated hand at a world position (the rig not turned), effective from the next frame.</summary>
    public void PlaceHand(XRNode hand, Vector3 world)
    {
        var tracking = Rig.InverseTransformPoint(world) - Loop.Node("Rig/Offset").LocalPosition;
        Simulator.Controller(hand).SetTrackingPose(Simulator.Head, tracking, Quaternion.Identity);
    }

    public InputDevice Device(XRNode node) => XRInput.Of(Loop.Engine).GetDeviceAtXRNode(node);
}
