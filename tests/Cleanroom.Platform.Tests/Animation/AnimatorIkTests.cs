/*
 * Builds an avatar with one leg in a headless loop, has its FootPlanter set a right-foot goal
 * during the animator's IK callback, and then reads where the leg's nodes ended up. Avatar makes
 * the controller and the nodes, and each test chooses the goal, the weight and whether the layer
 * runs an IK pass. FootPlanter's fields carry data both ways: Goal and Weight are set before the
 * first frame, while Layers, SeenBefore and SeenAfter are read after it.
 */
using System.Numerics;
using Cleanroom.Platform.Animation;

namespace Cleanroom.Platform.Tests.Animation;

public class AnimatorIkTests
{
    /// <summary>Sets the right foot's goal during the IK pass, as a foot solver does, and notes what it saw.</summary>
    public sealed class FootPlanter : Behaviour
    {
        public Vector3 Goal;
        public float Weight = 1;
        /// <summary>
        /// Gets one entry per callback, so it shows both how often the pass ran and for which
        /// layers.
        /// </summary>
        public readonly List<int> Layers = [];
        public Vector3 SeenBefore;
        public Vector3 SeenAfter;

        protected override void OnAnimatorIK(int layerIndex)
        {
            var animator = GetComponent<Animator>()!;
            Layers.Add(layerIndex);
            // Must be read before the goal is set: the same getter then returns the goal instead
            // of the animated foot.
            SeenBefore = animator.GetIKPosition(AvatarIKGoal.RightFoot);
            animator.SetIKPositionWeight(AvatarIKGoal.RightFoot, Weight);
            animator.SetIKPosition(AvatarIKGoal.RightFoot, Goal);
            // Full weight whatever Weight says, so Weight blends the position alone.
            animator.SetIKRotationWeight(AvatarIKGoal.RightFoot, 1);
            animator.SetIKRotation(AvatarIKGoal.RightFoot, MathUtil.FromEulerDegrees(0, 90, 0));
            SeenAfter = animator.GetIKPosition(AvatarIKGoal.RightFoot);
        }
    }

    /// <summary>An avatar with a right leg: hip at 1 m, knee 0.5 m below, foot 0.5 m below the knee.</summary>
    private static HeadlessLoop Avatar(bool ikPass, Vector3 goal, float weight = 1)
    {
        var controller = new AnimatorController
        {
            layers = [new AnimatorLayer { ikPass = ikPass, states = [new AnimatorState("Stand")] }],
        };
        var loop = new HeadlessLoop();
        // The foot starts at y = 1 - 0.5 - 0.5 = 0, and the leg can reach at most 1 m from the
        // hip.
        loop.Build(s => s.Node("Avatar")
            .With<Animator>(a => { a.controller = controller; a.rightFootBone = "Hip/Knee/Foot"; })
            .With<FootPlanter>(f => { f.Goal = goal; f.Weight = weight; })
            .Child("Hip", h => h.At(0.1f, 1, 0).Child("Knee", k => k.At(0, -0.5f, 0).Child("Foot", f => f.At(0, -0.5f, 0)))));
        return loop;
    }

    [Fact]
    public void The_IK_pass_sees_the_animated_goal_and_the_goals_it_sets()
    {
        // From the hip this is sqrt(0.8² + 0.3²) = 0.85 m away, within reach, so the knee has to
        // bend.
        var goal = new Vector3(0.1f, 0.2f, 0.3f);
        var loop = Avatar(ikPass: true, goal);
        loop.Frame();
        var planter = loop.Get<FootPlanter>("Avatar");

        Assert.Equal([0], planter.Layers);
        Assert.True(Vector3.Distance(new Vector3(0.1f, 0, 0), planter.SeenBefore) < 1e-5f);
        Assert.Equal(goal, planter.SeenAfter);

        // The leg bends so that the foot stands on the goal, thigh and shin keeping their lengths.
        var hip = loop.Node("Avatar/Hip");
        var knee = loop.Node("Avatar/Hip/Knee");
        var foot = loop.Node("Avatar/Hip/Knee/Foot");
        Assert.True(Vector3.Distance(goal, foot.Position) < 1e-3f, $"foot at {foot.Position}");
        Assert.Equal(0.5f, Vector3.Distance(hip.Position, knee.Position), 3);
        Assert.Equal(0.5f, Vector3.Distance(knee.Position, foot.Position), 3);
        // A quaternion and its negative are the same turn, so a dot product near -1 passes too.
        Assert.True(Quaternion.Dot(MathUtil.FromEulerDegrees(0, 90, 0), foot.Rotation) is > 0.9999f or < -0.9999f);
    }

    [Fact]
    public void Goals_out_of_reach_stretch_the_leg_and_half_weight_goes_half_way()
    {
        // The goal is 3 m below the hip, so the straight leg points at it and ends 1 m down, at y
        // = 0.
        var loop = Avatar(ikPass: true, new Vector3(0.1f, -2, 0), weight: 1);
        loop.Frame();
        var foot = loop.Node("Avatar/Hip/Knee/Foot");
        Assert.True(Vector3.Distance(new Vector3(0.1f, 0, 0), foot.Position) < 1e-3f);

        var half = Avatar(ikPass: true, new Vector3(0.1f, 0.4f, 0), weight: 0.5f);
        half.Frame();
        // Halfway from the animated height 0 to the goal's 0.4.
        Assert.Equal(0.2f, half.Node("Avatar/Hip/Knee/Foot").Position.Y, 3);
    }

    [Fact]
    public void Without_the_IK_pass_nothing_is_called_and_nothing_moves()
    {
        // This goal is within reach, so the foot would leave y = 0 if the pass ran.
        var loop = Avatar(ikPass: false, new Vector3(0.1f, 0.3f, 0));
        loop.Frames(3);
        Assert.Empty(loop.Get<FootPlanter>("Avatar").Layers);
        Assert.Equal(new Vector3(0.1f, 0, 0), loop.Node("Avatar/Hip/Knee/Foot").Position);
    }
}
