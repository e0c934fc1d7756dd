/*
 * Runs grabs of a key card in a headless engine loop and checks what HandPoseDetect does to the
 * card, the avatar's animator and the two hands. Bench builds the scene, connects two simulated
 * controllers and wires the card's select events to Grab and ReleaseDelay. A test then moves hand
 * nodes, squeezes a grip through the bench and advances the loop, since selection and delayed work
 * happen only as frames run. Expected values follow from the bench's numbers: a pose value of 0.7,
 * a release delay of one second and hands that start one metre apart.
 */
using System.Numerics;
using Cleanroom.Hands;
using Cleanroom.Platform;
using Cleanroom.Platform.Animation;
using Cleanroom.Platform.Geometry;
using Cleanroom.Platform.IK;
using Cleanroom.Platform.Interaction;
using Cleanroom.Platform.Physics;
using Cleanroom.Platform.XR;
using HandModel = Cleanroom.Hands.Hands;

namespace Cleanroom.Training.Tests.Hands;

public class HandPoseDetectTests
{
    /// <summary>
    /// Two controller hands (the right one at a key card, the left one 1 m away), the card with its
    /// pose points and a box collider the grab switches off, and the avatar's animator.
    /// </summary>
    private sealed class Bench
    {
        public readonly HeadlessLoop Loop = new();
        public readonly XRDeviceState Right, Left;
        public readonly SceneNode Card;
        public readonly HandPoseDetect Pose;
        public readonly XRGrabInteractable Grab;
        public readonly Animator Avatar;

        /// <summary>
        /// The optional callback runs inside the same build, after the standard nodes are declared,
        /// so a test can add nodes that start up together with the card and hands. References
        /// between components are filled in only after the build, because the nodes must exist
        /// before they can be looked up.
        /// </summary>
        public Bench(Action<SceneBuilder>? more = null)
        {
            var controller = new AnimatorController();
            // The names checked by the tests are declared here as parameters, one bool and one
            // float for each side, so a value set for the wrong hand shows up as a separate
            // parameter.
            foreach (var b in new[] { "Grab_Right", "Grab_Left" }) controller.parameters.Add(new AnimatorControllerParameter { name = b, type = AnimatorControllerParameterType.Bool });
            foreach (var f in new[] { "GrabValue_Right", "GrabValue_Left" }) controller.parameters.Add(new AnimatorControllerParameter { name = f, type = AnimatorControllerParameterType.Float });
            controller.layers.Add(new AnimatorLayer { states = [new AnimatorState("Idle")] });
            Loop.Build(s =>
            {
                s.Node("Avatar").With<FullBodyIK>().With<Animator>(a => a.controller = controller);
                Hand(s, "RightHand", XRNode.RightHand, new Vector3(0, 1, 0));
                Hand(s, "LeftHand", XRNode.LeftHand, new Vector3(1, 1, 0));
                s.Node("Card").At(0, 1, 0)
                    .With<Rigidbody>(r => r.useGravity = false)
                    .With<SphereCollider>(c => { c.radius = 0.08f; c.isTrigger = true; })
                    .With<XRGrabInteractable>()
                    .With<HandPoseDetect>(p => p.grabValue = 0.7f)
                    .Child("Body", b => b.With<BoxCollider>(c => c.size = new Vector3(0.05f, 0.003f, 0.08f)).Child("Chip"))
                    .Child("PoseRight", p => p.At(0.02f, 0, 0))
                    .Child("PoseLeft", p => p.At(-0.02f, 0, 0));
                more?.Invoke(s);
            });
            var xr = XRInput.Of(Loop.Engine);
            Right = xr.Connect("Right", InputDeviceCharacteristics.Right | InputDeviceCharacteristics.Controller | InputDeviceCharacteristics.HeldInHand);
            Left = xr.Connect("Left", InputDeviceCharacteristics.Left | InputDeviceCharacteristics.Controller | InputDeviceCharacteristics.HeldInHand);
            Card = Loop.Node("Card");
            Pose = Loop.Get<HandPoseDetect>("Card");
            Grab = Loop.Get<XRGrabInteractable>("Card");
            Avatar = Loop.Get<Animator>("Avatar");
            // The pose points are looked up by full path under the card. They sit 2 cm to either
            // side of its centre, and the tests tell them apart by reference, not by position.
            Pose.rightHandPose = Loop.Node("/Card/PoseRight");
            Pose.leftHandPsoe = Loop.Node("/Card/PoseLeft");
            Pose.boxColliders = [Loop.Node("/Card/Body")];
            Grab.selectEntered.Add(Pose, nameof(HandPoseDetect.Grab));
            // The 1f is handed to ReleaseDelay as its argument, which gives the one second that
            // the release test brackets with its two time steps.
            Grab.selectExited.Add(Pose, nameof(HandPoseDetect.ReleaseDelay), 1f);
            Loop.Frames(2);
        }

        /// <summary>
        /// Hands are kinematic and weightless, so they stay where a test puts them. Reach comes
        /// from two trigger spheres, 0.04 on the hand and 0.08 on the card: they overlap while the
        /// centres are less than 0.12 apart. The left hand therefore starts out of reach at 1 m,
        /// and an offset of 0.05 brings it in.
        /// </summary>
        private static void Hand(SceneBuilder s, string tag, XRNode node, Vector3 at) =>
            s.Node(tag).Tagged(tag).At(at)
                .With<Rigidbody>(r => { r.isKinematic = true; r.useGravity = false; })
                .With<SphereCollider>(c => { c.radius = 0.04f; c.isTrigger = true; })
                .With<XRController>(c => c.controllerNode = node)
                .With<XRDirectInteractor>()
                .With<GrabHandDetect>();

        public BoxCollider Box => Loop.Get<BoxCollider>("/Card/Body");

        /// <summary>
        /// Sets the button and the analog grip together so that both readings of the device agree,
        /// then runs two frames for the input to reach the interactors and the select events to
        /// fire.
        /// </summary>
        public void Squeeze(XRDeviceState hand, bool on)
        {
            hand.SetFeatureValue(CommonUsages.gripButton, on);
            hand.SetFeatureValue(CommonUsages.grip, on ? 1 : 0);
            Loop.Frames(2);
        }

        /// <summary>
        /// Covers the card, a child and a grandchild, so a layer change that stops at the first
        /// level of children is caught. The query is lazy and reads the layers anew each time it is
        /// enumerated.
        /// </summary>
        public IEnumerable<int> Layers() => new[] { Card, Loop.Node("/Card/Body"), Loop.Node("/Card/Body/Chip") }.Select(n => n.Layer);
    }

    [Fact]
    public void A_right_hand_grab_poses_and_layers_the_card_and_a_release_restores_it_a_second_later()
    {
        var bench = new Bench();
        bench.Squeeze(bench.Right, true);
        Assert.True(bench.Grab.isSelected);
        Assert.Equal("Right", bench.Pose.Hand);
        Assert.Same(bench.Pose.rightHandPose, bench.Grab.attachTransform);
        // A right hand grab puts the whole card on layer 6 and a left hand grab on layer 7; a free
        // card is on layer 0.
        Assert.All(bench.Layers(), l => Assert.Equal(6, l));
        Assert.True(bench.Avatar.GetBool("Grab_Right"));
        Assert.Equal(0.7f, bench.Avatar.GetFloat("GrabValue_Right"));
        Assert.False(bench.Avatar.GetBool("Grab_Left"));
        Assert.False(bench.Box.enabled);

        bench.Squeeze(bench.Right, false);
        // The two frames of the squeeze plus 0.9 s end just short of the one second delay. By then
        // the animator bool and the box collider are already restored, while the attach point and
        // layers still hold the grab's values and the interactable is disabled, so the card can't
        // be taken halfway through.
        bench.Loop.Advance(0.9);
        Assert.False(bench.Grab.isSelected);
        Assert.False(bench.Grab.enabled);
        Assert.False(bench.Avatar.GetBool("Grab_Right"));
        Assert.True(bench.Box.enabled);
        Assert.Same(bench.Pose.rightHandPose, bench.Grab.attachTransform);
        Assert.All(bench.Layers(), l => Assert.Equal(6, l));

        // Carries the clock past one second, when the rest is undone and the interactable is
        // enabled again.
        bench.Loop.Advance(0.15);
        Assert.Null(bench.Grab.attachTransform);
        Assert.Null(bench.Pose.Hand);
        Assert.All(bench.Layers(), l => Assert.Equal(0, l));
        Assert.True(bench.Grab.enabled);

        // It can be taken again, this time by the left hand.
        bench.Loop.Node("RightHand").Position = new Vector3(0, 2, 0);
        // The right hand has just gone a metre up, so only the left one is within reach when it is
        // squeezed.
        bench.Loop.Node("LeftHand").Position = bench.Card.Position;
        bench.Loop.Frames(2);
        bench.Squeeze(bench.Left, true);
        Assert.Equal("Left", bench.Pose.Hand);
        Assert.Same(bench.Pose.leftHandPsoe, bench.Grab.attachTransform);
        Assert.All(bench.Layers(), l => Assert.Equal(7, l));
        Assert.True(bench.Avatar.GetBool("Grab_Left"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_grab_poses_the_grabbing_hand_with_the_pose_hand_at_its_pose_point_and_a_point_without_one_leaves_the_hand_to_its_grip(bool poseHandAtPoint)
    {
        // The glove's poser starts disabled, so finding it enabled later proves that the grab
        // switched it on. The two pose hands bend their finger by different angles, 70 for Earlier
        // and 30 for CardHand, which reveals whose pose was copied.
        var bench = new Bench(s =>
        {
            s.Node("Poser").With<HandPoserManager>();
            s.Node("Glove").With<HandModel>().With<HandPoser>(p => p.enabled = false).With<HandPoserFunction>().Child("Index1");
            s.Node("Earlier").With<HandModel>().Child("Index1", i => i.Rotated(new Vector3(-70, 0, 0)));
            s.Node("CardHand").With<HandModel>().Child("Index1", i => i.Rotated(new Vector3(-30, 0, 0)));
        });
        // Each model gets its single joint as the first entry of its finger list, so the lists
        // line up by index.
        foreach (var name in new[] { "Glove", "Earlier", "CardHand" }) bench.Loop.Get<HandModel>(name).fingers.Add(bench.Loop.Node(name).Children[0]);
        var manager = bench.Loop.Get<HandPoserManager>("Poser");
        manager.rightHandCollider = bench.Loop.Get<HandModel>("Glove");
        // The pose hand of something the right hand took before.
        manager.RightHandPoseDetect(bench.Loop.Get<HandModel>("Earlier"));
        // Passing false keeps the local transform, so the hand lands on the pose point. In the
        // other case it stays a root node and the card's point has no pose hand.
        if (poseHandAtPoint) bench.Loop.Node("CardHand").SetParent(bench.Loop.Node("/Card/PoseRight"), false);

        bench.Squeeze(bench.Right, true);
        bench.Loop.Advance(0.1);
        var poser = bench.Loop.Get<HandPoser>("Glove");
        // The angle from the unrotated state names the source: 30 means the card's own pose hand,
        // 70 would mean the stale one from the earlier grab, and 0 means the glove was left alone.
        var bend = MathUtil.Angle(bench.Loop.Node("/Glove/Index1").LocalRotation, Quaternion.Identity);
        Assert.Equal(poseHandAtPoint, poser.enabled);
        if (poseHandAtPoint)
        {
            Assert.Same(bench.Loop.Node("/Card/PoseRight/CardHand"), poser.poseRoot);
            Assert.Equal(30, bend, 0.1f);
        }
        else Assert.Equal(0, bend, 0.1f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_free_hand_at_a_held_card_cannot_take_it_until_it_leaves_unless_it_holds_something(bool leftIsGrabbing)
    {
        var bench = new Bench();
        bench.Squeeze(bench.Right, true);
        var left = bench.Loop.Node("LeftHand");
        var leftInteractor = left.GetComponent<XRDirectInteractor>()!;
        // Sets the flag directly to stand for a left hand that is already holding something; no
        // second object is needed.
        left.GetComponent<GrabHandDetect>()!.isGrab = leftIsGrabbing;

        left.Position = bench.Card.Position + new Vector3(0.05f, 0, 0);
        bench.Loop.Frames(3);
        Assert.Equal(leftIsGrabbing, leftInteractor.enabled);
        // The holding hand's own interactor is never touched.
        Assert.True(bench.Loop.Get<XRDirectInteractor>("RightHand").enabled);

        if (!leftIsGrabbing)
        {
            // Squeezing at the card must not move the selection over: the disabled interactor
            // can't select, so the right hand stays both the recorded hand and the first selecting
            // interactor.
            bench.Squeeze(bench.Left, true);
            Assert.Equal("Right", bench.Pose.Hand);
            Assert.Same(bench.Loop.Get<XRDirectInteractor>("RightHand"), bench.Grab.firstInteractorSelecting);
            bench.Squeeze(bench.Left, false);
        }

        // Moving back out of the card's trigger has to leave the interactor enabled in both cases,
        // or the free hand could grab nothing afterwards.
        left.Position = new Vector3(1, 1, 0);
        bench.Loop.Frames(3);
        Assert.True(leftInteractor.enabled);
    }

    [Fact]
    public void A_grab_with_nothing_selecting_does_nothing()
    {
        var bench = new Bench();
        // Calls the listener directly, without a select event, so there is no interactor from
        // which a hand could be told. The collider and the layers must then keep their free state.
        bench.Pose.Grab();
        Assert.Null(bench.Pose.Hand);
        Assert.True(bench.Box.enabled);
        Assert.All(bench.Layers(), l => Assert.Equal(0, l));
    }
}
