/*
 * Checks how finger rotations are copied from a pose hand to a collider hand, and how
 * HandPoserFunction controls a HandPoser. For the copying tests, Bench builds two straight hands
 * and one bent pose hand; a test registers the pose hand for a side, asks HandPoser for that side
 * by name and reads the result through Bends. The copy comes a moment after the request, so the
 * loop has to advance before a test looks. The last two tests build a smaller scene of their own
 * and time the delayed switch-off.
 */
using System.Numerics;
using Cleanroom.Hands;
using Cleanroom.Platform;
using Cleanroom.Platform.Geometry;
using Cleanroom.Platform.IK;
using HandModel = Cleanroom.Hands.Hands;

namespace Cleanroom.Training.Tests.Hands;

public class HandPoserTests
{
    /// <summary>
    /// The order matters: Model creates the finger chains in it, and Bench picks the chain roots by
    /// child index 0 to 4 to match.
    /// </summary>
    private static readonly string[] Fingers = ["Index", "Middle", "Pinky", "Ring", "Thumb"];

    /// <summary>A hand model with three joints per finger (two for every finger of a short hand), each joint bent by <paramref name="bend"/> degrees.</summary>
    private static void Model(SceneBuilder s, string name, float bend, int joints = 3)
    {
        var hand = s.Node(name);
        foreach (var finger in Fingers)
        {
            var parent = hand;
            for (var j = 1; j <= joints; j++)
            {
                // The callback hands out the builder of the new joint, which is kept so that the
                // next joint is nested below it. A finger is thus a chain, and each joint's bend
                // is relative to its parent.
                NodeBuilder? next = null;
                parent.Child(finger + j, c => { c.Rotated(new Vector3(bend, 0, 0)); next = c; });
                parent = next!;
            }
        }
        hand.With<HandModel>();
    }

    private static HeadlessLoop Bench(int poseJoints = 3)
    {
        var loop = new HeadlessLoop();
        loop.Build(s =>
        {
            Model(s, "LeftCollider", 0);
            Model(s, "RightCollider", 0);
            Model(s, "CardPose", 60, poseJoints);
            s.Node("Poser").With<HandPoserManager>();
        });
        foreach (var name in new[] { "LeftCollider", "RightCollider", "CardPose" })
        {
            var hands = loop.Get<HandModel>(name);
            var root = loop.Node(name);
            // Only the five chain roots are assigned here. The joint list that Bends reads, with
            // 15 entries for three joints per finger, is not filled by the bench but by the hand
            // model.
            hands.index = root.Children[0];
            hands.middle = root.Children[1];
            hands.pinky = root.Children[2];
            hands.ring = root.Children[3];
            hands.thumb = root.Children[4];
        }
        var poser = loop.Get<HandPoserManager>("Poser");
        poser.leftHandCollider = loop.Get<HandModel>("LeftCollider");
        poser.rightHandCollider = loop.Get<HandModel>("RightCollider");
        loop.Frame();
        return loop;
    }

    /// <summary>
    /// Measures each joint's local turn, so bends of parent joints don't add up, and rounds to
    /// whole degrees so that tests can compare for equality.
    /// </summary>
    private static float[] Bends(HeadlessLoop loop, string hand) =>
        [.. loop.Get<HandModel>(hand).fingers.Select(f => MathF.Round(MathUtil.Angle(f.LocalRotation, Quaternion.Identity)))];

    [Fact]
    public void The_left_hand_takes_the_pose_hands_finger_rotations_a_moment_after_it_is_asked()
    {
        var loop = Bench();
        var poser = loop.Get<HandPoserManager>("Poser");
        poser.LeftHandPoseDetect(loop.Get<HandModel>("CardPose"));
        poser.HandPoser("Left");
        // The two steps bracket the delay: nothing is copied at 0.04 s, and everything is by 0.06
        // s.
        loop.Advance(0.04);
        Assert.All(Bends(loop, "LeftCollider"), b => Assert.Equal(0, b));
        loop.Advance(0.02);
        Assert.Equal(15, Bends(loop, "LeftCollider").Length);
        Assert.All(Bends(loop, "LeftCollider"), b => Assert.Equal(60, b));
        Assert.All(Bends(loop, "RightCollider"), b => Assert.Equal(0, b));
    }

    /// <summary>
    /// The first two cases ask for a side that has no pose hand registered. The third has a left
    /// pose registered but asks for a name that is neither side, so it must not be taken to mean
    /// the left hand.
    /// </summary>
    [Theory]
    [InlineData("Right", false)]
    [InlineData("Left", false)]
    [InlineData("Both", true)]
    public void Without_a_pose_hand_or_for_an_unknown_hand_nothing_is_copied(string whichHand, bool setLeftPose)
    {
        var loop = Bench();
        var poser = loop.Get<HandPoserManager>("Poser");
        if (setLeftPose) poser.LeftHandPoseDetect(loop.Get<HandModel>("CardPose"));
        poser.HandPoser(whichHand);
        loop.Advance(0.1);
        Assert.All(Bends(loop, "LeftCollider").Concat(Bends(loop, "RightCollider")), b => Assert.Equal(0, b));
    }

    [Fact]
    public void A_pose_hand_with_fewer_joints_poses_only_the_joints_they_share()
    {
        // Five fingers of two joints give 10 entries against 15. Joints are paired by their
        // position in the list, so entries 0 to 9 turn to 60 degrees and the last five have no
        // partner and stay at 0; running past the shorter list must not throw.
        var loop = Bench(poseJoints: 2);
        var poser = loop.Get<HandPoserManager>("Poser");
        poser.RightHandPoseDetect(loop.Get<HandModel>("CardPose"));
        poser.HandPoser("Right");
        loop.Advance(0.1);
        // Ten pose joints against fifteen: the first ten in finger order take the pose.
        Assert.Equal([.. Enumerable.Repeat(60f, 10), .. Enumerable.Repeat(0f, 5)], Bends(loop, "RightCollider"));
    }

    [Fact]
    public void The_poser_function_re_targets_the_hand_poser_and_switches_it_off_after_its_delay()
    {
        var loop = new HeadlessLoop();
        loop.Build(s =>
        {
            s.Node("Hand").With<HandPoser>().With<HandPoserFunction>();
            s.Node("Pose");
        });
        var function = loop.Get<HandPoserFunction>("Hand");
        var poser = loop.Get<HandPoser>("Hand");
        loop.Frame();
        function.PoseAttach(loop.Node("Pose"));
        Assert.Same(loop.Node("Pose"), poser.poseRoot);
        function.DisableHandPoserDelay(0.5f);
        // Stops at 0.45 s of the 0.5 s delay, then goes on to 0.55 s, so the poser has to switch
        // off between the two checks and not at the call.
        loop.Advance(0.45);
        Assert.True(poser.enabled);
        loop.Advance(0.1);
        Assert.False(poser.enabled);
    }

    [Fact]
    public void A_hand_posed_again_before_its_last_release_switched_the_poser_off_keeps_the_new_pose()
    {
        var loop = new HeadlessLoop();
        loop.Build(s =>
        {
            // Starts disabled, so its final enabled state can only come from EnableHandPoser.
            s.Node("Hand").With<HandPoser>(p => p.enabled = false).With<HandPoserFunction>();
            s.Node("Card");
            s.Node("Bottle");
        });
        var function = loop.Get<HandPoserFunction>("Hand");
        var poser = loop.Get<HandPoser>("Hand");
        loop.Frame();
        function.PoseAttach(loop.Node("Card"));
        function.EnableHandPoser();
        // Schedules a switch-off for 0.2 s, but the hand is posed again at 0.1 s. The check comes
        // at 0.6 s, long after the old delay has run out, so enabling must cancel the pending
        // switch-off or the new pose would be lost.
        function.DisableHandPoserDelay(0.2f);
        loop.Advance(0.1);
        function.PoseAttach(loop.Node("Bottle"));
        function.EnableHandPoser();
        loop.Advance(0.5);
        Assert.True(poser.enabled);
        Assert.Same(loop.Node("Bottle"), poser.poseRoot);
    }
}
