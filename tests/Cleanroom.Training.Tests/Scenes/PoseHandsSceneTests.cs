using Cleanroom.Platform;
using Cleanroom.Platform.Geometry;
using Cleanroom.Platform.Interaction;
using Cleanroom.Platform.XR;

namespace Cleanroom.Training.Tests.Scenes;

/// <summary>
/// The things a trainee carries give the gloved hand that takes them their own pose, as the rig of
/// every training builds the hands: the fingers of the pose hand at the thing's pose point for that
/// hand, over what grip and trigger would close them to, and back to grip and trigger after release.
/// </summary>
public sealed class PoseHandsSceneTests
{
    private sealed class Take
    {
        public readonly HeadlessLoop Loop = RepositoryContent.Loop();
        public readonly SimulatedController Controller;
        public readonly string Glove, Ghost, OtherGlove, OtherGhost, Pose;
        public readonly XRGrabInteractable Grab;

        public Take(string scene, string thing, string hand)
        {
            var other = hand == "Right" ? "Left" : "Right";
            Loop.Load(scene);
            var sim = XRDeviceSimulator.Of(Loop.Engine);
            Loop.Advance(0.5);
            Controller = hand == "Right" ? sim.RightHand : sim.LeftHand;
            Glove = $"/XRRig/{hand}PhysicsHand/Glove";
            Ghost = $"/XRRig/Offset/{hand}Hand/Ghost";
            OtherGlove = $"/XRRig/{other}PhysicsHand/Glove";
            OtherGhost = $"/XRRig/Offset/{other}Hand/Ghost";
            Pose = $"{thing}/Pose{hand}/Hand";
            Grab = Loop.Get<XRGrabInteractable>(thing);
            // The cloth can be taken once its step comes.
            Grab.enabled = true;
            Loop.Node(thing).Position = Loop.Node($"/XRRig/Offset/{hand}Hand").Position;
            Loop.Frames(2);
        }

        /// <summary>The joints below a pose hand, by their paths from it (the glove's and the ghost's are the same); the fingertips' nodes are not turned.</summary>
        public IEnumerable<string> Bones()
        {
            var root = Loop.Node(Pose);
            var paths = new List<string>();
            void Walk(SceneNode n, string path)
            {
                foreach (var c in n.Children)
                {
                    var p = path.Length == 0 ? c.Name : path + "/" + c.Name;
                    if (c.Name.Contains("Tip.")) continue;
                    paths.Add(p);
                    Walk(c, p);
                }
            }
            Walk(root, "");
            return paths;
        }

        /// <summary>The largest turn between the same bones of two skeletons.</summary>
        public float Apart(string a, string b) =>
            Bones().Max(bone => MathUtil.Angle(Loop.Node(a + "/" + bone).LocalRotation, Loop.Node(b + "/" + bone).LocalRotation));
    }

    [Theory]
    [InlineData("DoorDisinfection", "/KeyCard", "Right")]
    [InlineData("DoorDisinfection", "/KeyCard", "Left")]
    [InlineData("DoorDisinfection", "/Cloth", "Right")]
    [InlineData("HandDisinfection", "/SprayBottle", "Right")]
    [InlineData("HandDisinfection", "/SprayBottle", "Left")]
    [InlineData("FillingLine", "/Scissors", "Right")]
    [InlineData("FillingLine", "/Tweezers", "Left")]
    public void The_hand_that_takes_a_thing_holds_that_hands_pose_over_its_grip_until_just_after_it_lets_go(string scene, string thing, string hand)
    {
        var take = new Take(scene, thing, hand);
        Assert.Equal(16, take.Bones().Count());

        take.Controller.grip = 1;
        take.Loop.Advance(0.6);
        Assert.True(take.Grab.isSelected);
        Assert.Equal($"{hand}Hand", take.Grab.firstInteractorSelecting!.Node.Name);
        // Held long enough for the grip to have closed the hand: the pose holds, and it is not the grip's.
        Assert.True(take.Apart(take.Glove, take.Pose) < 0.5f, $"the glove is {take.Apart(take.Glove, take.Pose):0.0}° from the pose");
        Assert.True(take.Apart(take.Glove, take.Ghost) > 15, "the pose is no more than the grip's");
        // The other hand still closes by its own grip and trigger, as its ghost does.
        Assert.True(take.Apart(take.OtherGlove, take.OtherGhost) < 0.5f);

        take.Controller.grip = 0;
        take.Loop.Advance(0.1);
        Assert.False(take.Grab.isSelected);
        Assert.True(take.Apart(take.Glove, take.Pose) < 0.5f, "the pose went before the thing was freed");
        take.Loop.Advance(0.2);
        // Back to the grip and trigger, the wrist as built.
        Assert.True(take.Apart(take.Glove, take.Ghost) < 0.5f, $"the glove is {take.Apart(take.Glove, take.Ghost):0.0}° from its grip's pose");
        Assert.True(MathUtil.Angle(take.Loop.Node(take.Glove + "/Wrist").LocalRotation, System.Numerics.Quaternion.Identity) < 0.5f);
    }
}
