/*
 * Tests the right glove against a simulated controller in the door training. Rig loads the scene
 * and holds what the tests compare: the controller, the physics hand with the glove, and the ghost
 * glove under the controller. The tests change grip, trigger or position on the simulator, run
 * some frames, and read joint angles, layers, positions or renderers. Poses and colliders change
 * over several frames, so the time between input and check is part of each test.
 */
using System.Numerics;
using Cleanroom.Hands;
using Cleanroom.Platform;
using Cleanroom.Platform.Geometry;
using Cleanroom.Platform.Interaction;
using Cleanroom.Platform.Physics;
using Cleanroom.Platform.Rendering;
using Cleanroom.Platform.XR;

namespace Cleanroom.Training.Tests.Scenes;

/// <summary>The trainee's gloved hands as the rig of every training builds them, in the door training.</summary>
public sealed class GlovedHandsSceneTests
{
    private sealed class Rig
    {
        public readonly HeadlessLoop Loop = RepositoryContent.Loop();
        public readonly XRDeviceSimulator Sim;
        public readonly SceneNode Controller, PhysicsHand;
        public readonly SkinnedMeshRenderer Glove, Ghost;

        public Rig()
        {
            Loop.Load("DoorDisinfection");
            Sim = XRDeviceSimulator.Of(Loop.Engine);

            // Half a second lets the physics hand reach the controller before a test takes its
            // first measurement.
            Loop.Advance(0.5);
            Controller = Loop.Node("/XRRig/Offset/RightHand");
            PhysicsHand = Loop.Node("/XRRig/RightPhysicsHand");
            Glove = Loop.Get<SkinnedMeshRenderer>("/XRRig/RightPhysicsHand/Glove/Glove");
            Ghost = Loop.Get<SkinnedMeshRenderer>("/XRRig/Offset/RightHand/Ghost/Glove");
        }

        /// <summary>
        /// Gives how far a joint is turned from its unturned local rotation, in degrees: under 10
        /// for an open finger, about 72 for a closed one.
        /// </summary>
        public float Bend(string root, string joint) => MathUtil.Angle(Loop.Node(root + "/Wrist/" + joint).LocalRotation, Quaternion.Identity);
    }

    [Fact]
    public void The_gloves_follow_their_controllers_and_close_with_the_grip_in_steps_the_eye_can_follow()
    {
        var rig = new Rig();
        Assert.True(Vector3.Distance(rig.PhysicsHand.Position, rig.Controller.Position) < 0.01f, $"glove at {rig.PhysicsHand.Position}, controller at {rig.Controller.Position}, {rig.PhysicsHand.GetComponent<Rigidbody>()!.velocity}");
        Assert.False(rig.Ghost.enabled);
        Assert.True(rig.Glove.isVisible);
        var glove = "/XRRig/RightPhysicsHand/Glove";
        var ghost = "/XRRig/Offset/RightHand/Ghost";
        Assert.True(rig.Bend(glove, "Middle1") < 10);
        // ToArray keeps a copy of the open shape, which stays comparable even if the mesh later
        // rewrites its own vertices.
        var open = rig.Glove.DeformedMesh!.vertices.ToArray();

        rig.Sim.RightHand.grip = 1;
        rig.Loop.Frame();
        // After one frame the finger is on its way but not yet near 72 degrees, so the hand does
        // not jump shut.
        Assert.InRange(rig.Bend(glove, "Middle1"), 5, 40);
        rig.Loop.Advance(0.6);
        // Grip alone: the three lower fingers close, the index points.
        Assert.Equal(72, rig.Bend(glove, "Middle1"), 3f);
        // The float in third place is a tolerance, so 69 to 75 degrees pass.
        Assert.Equal(72, rig.Bend(glove, "Ring1"), 3f);
        Assert.True(rig.Bend(glove, "Index1") < 10);
        Assert.Equal(72, rig.Bend(ghost, "Middle1"), 3f);
        // The skinned glove took the pose.
        var closed = rig.Glove.DeformedMesh.vertices;
        Assert.Contains(Enumerable.Range(0, open.Length), i => Vector3.Distance(open[i], closed[i]) > 0.02f);

        rig.Sim.RightHand.trigger = 1;
        rig.Loop.Advance(0.6);
        Assert.Equal(72, rig.Bend(glove, "Index1"), 3f);
    }

    [Fact]
    public void A_key_card_taken_in_the_right_hand_sits_at_its_pose_point_on_the_right_hand_layer_and_comes_back_after_release()
    {
        var rig = new Rig();
        var card = rig.Loop.Node("/KeyCard");
        var collider = rig.PhysicsHand.GetComponent<BoxCollider>()!;
        card.Position = rig.Controller.Position;
        rig.Loop.Frames(3);
        rig.Sim.RightHand.grip = 1;
        rig.Loop.Frames(3);
        var grab = card.GetComponent<XRGrabInteractable>()!;
        Assert.True(grab.isSelected);
        // The held card hangs by its right-hand pose point, so the distance further down is
        // measured from that point and not from the card's own position.
        Assert.Same(card.FindChild("PoseRight"), grab.attachTransform);
        Assert.Equal(6, card.Layer);
        Assert.Equal(6, card.FindChild("Card")!.Layer);
        Assert.False(collider.enabled);
        Assert.True(rig.Controller.GetComponent<GrabHandDetect>()!.isGrab);
        rig.Loop.Advance(0.3);
        Assert.True(Vector3.Distance(card.FindChild("PoseRight")!.Position, rig.Controller.Position) < 0.01f);

        rig.Sim.RightHand.grip = 0;
        rig.Loop.Advance(0.3);
        Assert.False(grab.isSelected);
        Assert.Null(grab.attachTransform);
        Assert.Equal(0, card.FindChild("Card")!.Layer);
        // The hand's collider comes back with a delay: still off 0.3 s after the release, on again
        // by 0.6 s.
        Assert.False(collider.enabled);
        rig.Loop.Advance(0.3);
        Assert.True(collider.enabled);
    }

    [Fact]
    public void The_glove_stops_at_a_wall_the_controller_goes_into_and_its_ghost_shows_until_it_comes_back()
    {
        var rig = new Rig();
        var head = rig.Loop.Node("/XRRig/Offset/Camera");
        // A wall whose face is 10 cm in front of the hand.
        var start = rig.Controller.Position;
        // The box is 0.3 m thick and centred 0.25 m ahead, so its near face is at 0.25 - 0.15 =
        // 0.10 m.
        var wall = new SceneNode("Wall") { Position = start + head.Forward * 0.25f, Rotation = head.Rotation };
        wall.AddComponent<BoxCollider>().size = new Vector3(1, 1, 0.3f);
        rig.Loop.Scene.Add(wall);
        rig.Loop.Frames(2);
        var rest = rig.Sim.RightHand.localPosition;
        // Twelve moves of 2 cm, one per frame, take the controller 0.24 m forward, through the
        // face gradually and not in one jump.
        for (var i = 1; i <= 12; i++)
        {
            rig.Sim.RightHand.localPosition = rest + new Vector3(0, 0, -0.02f * i);
            rig.Loop.Frame();
        }
        // The controller is 14 cm into the wall; the glove stays at its face.
        var reached = Vector3.Dot(rig.PhysicsHand.Position - start, head.Forward);
        // Movement is measured along the head's view direction. More than 2 cm shows that the
        // glove did follow, less than 10 cm that it stopped short of the face.
        Assert.True(reached is > 0.02f and < 0.1f, $"the glove went {reached:0.000} m towards the wall");
        Assert.True(rig.Ghost.enabled);
        Assert.True(rig.Ghost.isVisible);

        rig.Sim.RightHand.localPosition = rest;
        rig.Loop.Advance(0.3);
        Assert.True(Vector3.Distance(rig.PhysicsHand.Position, rig.Controller.Position) < 0.01f);
        Assert.False(rig.Ghost.enabled);
    }
}
