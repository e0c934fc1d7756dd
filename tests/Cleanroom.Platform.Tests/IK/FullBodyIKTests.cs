/*
 * Exercises the full-body solver on a small skeleton built in code, with no rendering. Avatar
 * builds the nodes and wires them into the solver; a test then moves targets or changes weights,
 * runs one or more frames, and compares world positions and rotations through Near. The expected
 * values come from the shared shoulder position and bone lengths, so these constants and the
 * skeleton's offsets must change together. Each test builds its own loop, so no pose carries over
 * from one to the next.
 */
using System.Numerics;
using Cleanroom.Platform.Animation;
using Cleanroom.Platform.IK;

namespace Cleanroom.Platform.Tests.IK;

public class FullBodyIKTests
{
    /// <summary>
    /// Sum of the offsets from Pelvis to Head in Avatar: 1 + 0.2 + 0.2 + 0.2 + 0.1 = 1.7. A head
    /// target placed here asks for no movement of the body.
    /// </summary>
    private static readonly Vector3 HeadAtRest = new(0, 1.7f, 0);
    /// <summary>
    /// World position of LeftUpperArm at rest: 1 + 0.2 + 0.2 + 0.15 = 1.55 high and 0.2 to the
    /// side. It holds as the shoulder's place just while the head target stays at rest, since the
    /// body follows the head.
    /// </summary>
    private static readonly Vector3 LeftShoulder = new(-0.2f, 1.55f, 0);
    /// <summary>
    /// With a forearm of 0.25, the hand can get from 0.05 (fully folded) to 0.55 (fully stretched)
    /// away from the shoulder.
    /// </summary>
    private const float UpperArm = 0.3f;
    private const float Forearm = 0.25f;

    /// <summary>
    /// The tolerance is inclusive and in metres, while the failure message gives the miss in
    /// millimetres.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance, string what) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{what}: expected {expected}, got {actual} ({Vector3.Distance(expected, actual) * 1000:F3} mm off)");

    /// <summary>A simple avatar: pelvis, spine, chest, neck and head up the Y axis, arms out along X, facing −Z.</summary>
    private static (HeadlessLoop loop, FullBodyIK ik) Avatar()
    {
        var loop = new HeadlessLoop();
        loop.Build(s =>
        {
            // All three targets start exactly where the rest pose already has the head and hands,
            // so a test sees just the effect of what it moves. The right hand, for example, rests
            // at x = 0.2 + 0.3 + 0.25 = 0.75.
            s.Node("HeadTarget").At(HeadAtRest);
            s.Node("LeftTarget").At(LeftShoulder + new Vector3(-UpperArm - Forearm, 0, 0));
            s.Node("RightTarget").At(new Vector3(0.75f, 1.55f, 0));
            s.Node("Avatar").With<FullBodyIK>().Child("Pelvis", p => p.At(0, 1, 0)
                .Child("Spine", sp => sp.At(0, 0.2f, 0)
                    .Child("Chest", c => c.At(0, 0.2f, 0)
                        .Child("Neck", n => n.At(0, 0.2f, 0).Child("Head", h => h.At(0, 0.1f, 0)))
                        .Child("LeftUpperArm", a => a.At(-0.2f, 0.15f, 0)
                            .Child("LeftForearm", f => f.At(-UpperArm, 0, 0).Child("LeftHand", h => h.At(-Forearm, 0, 0))))
                        .Child("RightUpperArm", a => a.At(0.2f, 0.15f, 0)
                            .Child("RightForearm", f => f.At(UpperArm, 0, 0).Child("RightHand", h => h.At(Forearm, 0, 0)))))));
        });
        var ik = loop.Get<FullBodyIK>("Avatar");
        // Bones are found by bare name, so names must stay unique across the skeleton and the
        // target nodes.
        SceneNode N(string name) => loop.Node(name);
        ik.headTarget = N("HeadTarget");
        ik.pelvis = N("Pelvis");
        ik.spine = N("Spine");
        ik.chest = N("Chest");
        ik.neck = N("Neck");
        ik.head = N("Head");
        ik.leftArm = new IKArm { upperArm = N("LeftUpperArm"), forearm = N("LeftForearm"), hand = N("LeftHand"), target = N("LeftTarget") };
        ik.rightArm = new IKArm { upperArm = N("RightUpperArm"), forearm = N("RightForearm"), hand = N("RightHand"), target = N("RightTarget") };
        // No frame is run in here, so callers can still change targets, weights or bones before
        // they step the loop.
        return (loop, ik);
    }

    [Theory]
    [InlineData(-0.3f, 1.3f, -0.3f)]
    [InlineData(-0.1f, 1.5f, -0.4f)]
    [InlineData(-0.7f, 1.6f, -0.1f)]
    [InlineData(0.1f, 1.2f, -0.2f)]
    [InlineData(-0.25f, 1.9f, -0.15f)]
    [InlineData(-0.2f, 1.55f, -0.06f)]
    public void Arm_reaches_a_target_in_reach_to_within_a_millimetre(float x, float y, float z)
    {
        // Distances of the cases from the shoulder run from 0.06 to about 0.51, all inside the
        // 0.05 to 0.55 the arm can span. The last case, 0.06 straight ahead, folds the elbow
        // almost completely.
        var (loop, ik) = Avatar();
        var target = loop.Node("LeftTarget");
        target.Position = new Vector3(x, y, z);
        target.Rotation = MathUtil.FromEulerDegrees(20, -40, 70);

        loop.Frame();

        Near(target.Position, loop.Node("LeftHand").Position, 0.001f, "hand");
        Assert.True(MathUtil.Angle(target.Rotation, loop.Node("LeftHand").Rotation) < 0.05f);
        // The bones keep their lengths.
        Assert.Equal(UpperArm, Vector3.Distance(loop.Node("LeftUpperArm").Position, loop.Node("LeftForearm").Position), 1e-4f);
        Assert.Equal(Forearm, Vector3.Distance(loop.Node("LeftForearm").Position, loop.Node("LeftHand").Position), 1e-4f);
        Assert.Same(loop.Node("LeftForearm"), ik.leftArm.forearm);
    }

    [Fact]
    public void Elbow_hangs_down_unless_a_bend_goal_pulls_it()
    {
        var (loop, ik) = Avatar();
        // The target is level with the shoulder and 0.35 in front, which leaves the elbow free on
        // a circle of radius about 0.21 around the line between them. Hanging down and being
        // pulled up are therefore far apart, and a margin of 0.05 tells them apart clearly.
        loop.Node("LeftTarget").Position = new Vector3(-0.2f, 1.55f, -0.35f);
        loop.Frame();
        Assert.True(loop.Node("LeftForearm").Position.Y < LeftShoulder.Y - 0.05f, $"elbow at {loop.Node("LeftForearm").Position}");

        // The goal sits almost a metre above the shoulder and must swing the elbow to the upper
        // side without taking the hand off its target.
        var goal = new SceneNode("ElbowGoal") { Position = new Vector3(-0.2f, 2.5f, 0) };
        loop.Scene.Add(goal);
        ik.leftArm.bendGoal = goal;
        loop.Frame();
        Assert.True(loop.Node("LeftForearm").Position.Y > LeftShoulder.Y + 0.05f, $"elbow at {loop.Node("LeftForearm").Position}");
        Near(loop.Node("LeftTarget").Position, loop.Node("LeftHand").Position, 0.001f, "hand");
    }

    [Fact]
    public void Out_of_reach_the_arm_points_straight_at_the_target()
    {
        var (loop, _) = Avatar();
        // About 2.06 from the shoulder, against a reach of 0.55. The hand is expected 0.55 along
        // the line to the target, which also means that neither the bones stretch nor the shoulder
        // gets dragged along.
        var far = new Vector3(-2f, 1.55f, -1f);
        loop.Node("LeftTarget").Position = far;

        loop.Frame();

        var straight = LeftShoulder + Vector3.Normalize(far - LeftShoulder) * (UpperArm + Forearm);
        Near(straight, loop.Node("LeftHand").Position, 0.001f, "hand");
    }

    [Fact]
    public void Weights_blend_between_the_pose_and_the_target()
    {
        var (loop, ik) = Avatar();
        var restHand = LeftShoulder + new Vector3(-UpperArm - Forearm, 0, 0);
        loop.Node("LeftTarget").Position = new Vector3(-0.3f, 1.3f, -0.3f);
        // Both weights are set to 0, so the arm must stay outstretched although its target has
        // moved. Afterwards the position weight alone is raised, which shows that reaching does
        // not depend on the rotation weight.
        ik.leftArm.positionWeight = 0;
        ik.leftArm.rotationWeight = 0;
        loop.Frame();
        Near(restHand, loop.Node("LeftHand").Position, 1e-4f, "hand at weight 0");

        ik.leftArm.positionWeight = 1;
        loop.Frame();
        Near(loop.Node("LeftTarget").Position, loop.Node("LeftHand").Position, 0.001f, "hand at weight 1");
    }

    [Fact]
    public void Head_sits_on_its_target_and_the_body_follows()
    {
        var (loop, _) = Avatar();
        var headTarget = loop.Node("HeadTarget");
        headTarget.Position = new Vector3(0.3f, 1.5f, -0.2f);
        headTarget.Rotation = MathUtil.FromEulerDegrees(-20, 30, 5);

        loop.Frame();

        Near(headTarget.Position, loop.Node("Head").Position, 0.001f, "head");
        Assert.True(MathUtil.Angle(headTarget.Rotation, loop.Node("Head").Rotation) < 0.05f);
        // The spine bent along: the chest turned part of the way, not all of it.
        var chestTurn = MathUtil.Angle(Quaternion.Identity, loop.Node("Chest").Rotation);
        // A chest that did not turn and one that copied the whole head rotation would both fail:
        // the turn has to stay at least one degree away from either end.
        Assert.InRange(chestTurn, 1f, MathUtil.Angle(Quaternion.Identity, headTarget.Rotation) - 1f);
        // The hands still reach their targets from the moved shoulders.
        Near(loop.Node("RightTarget").Position, loop.Node("RightHand").Position, 0.001f, "right hand");
    }

    [Theory]
    [InlineData(30f, 0f)]
    [InlineData(90f, 45f)]
    [InlineData(-120f, -75f)]
    public void Pelvis_turns_only_when_the_view_is_far_from_the_facing(float viewYaw, float expectedPelvisYaw)
    {
        // The expected values describe a dead zone of 45 degrees. A view yaw of 30 leaves the
        // pelvis at 0, while beyond the zone the pelvis turns by the excess: 90 - 45 = 45 and -120
        // + 45 = -75.
        var (loop, _) = Avatar();
        loop.Node("HeadTarget").Rotation = MathUtil.FromEulerDegrees(0, viewYaw, 0);

        loop.Frame();

        var forward = loop.Node("Pelvis").Forward;
        // Forward is -Z, so both components are negated to make an unturned pelvis read 0. A turn
        // of 90 degrees gives a forward of (-1, 0, 0) and Atan2(1, 0) = 90.
        var yaw = MathF.Atan2(-forward.X, -forward.Z) * MathUtil.Rad2Deg;
        Assert.Equal(expectedPelvisYaw, yaw, 0.05f);
    }

    [Fact]
    public void Solving_again_with_the_same_targets_gives_the_same_pose()
    {
        var (loop, _) = Avatar();
        loop.Node("HeadTarget").Position = new Vector3(0.1f, 1.6f, -0.1f);
        loop.Node("HeadTarget").Rotation = MathUtil.FromEulerDegrees(10, 70, 0);
        loop.Node("LeftTarget").Position = new Vector3(-0.3f, 1.3f, -0.3f);
        loop.Frame();
        var pelvis = loop.Node("Pelvis").Position;
        var elbow = loop.Node("LeftForearm").Position;

        // If each solve started from the previous solve's result, small changes would pile up over
        // these 20 frames. The second half of the test looks for the same fault from the other
        // side: nothing of the bent pose may remain once the targets return.
        loop.Frames(20);
        Near(pelvis, loop.Node("Pelvis").Position, 1e-5f, "pelvis");
        Near(elbow, loop.Node("LeftForearm").Position, 1e-5f, "elbow");

        // Targets back at rest: the avatar is back in its rest pose.
        loop.Node("HeadTarget").Position = HeadAtRest;
        loop.Node("HeadTarget").Rotation = Quaternion.Identity;
        loop.Node("LeftTarget").Position = LeftShoulder + new Vector3(-UpperArm - Forearm, 0, 0);
        loop.Frame();
        Near(new Vector3(0, 1, 0), loop.Node("Pelvis").Position, 1e-4f, "pelvis at rest");
        Near(LeftShoulder + new Vector3(-UpperArm, 0, 0), loop.Node("LeftForearm").Position, 1e-3f, "elbow at rest");
    }

    [Fact]
    public void Targets_moved_in_update_are_reached_in_the_same_frame()
    {
        var (loop, _) = Avatar();
        var mover = loop.Node("LeftTarget").AddComponent<TargetMover>();
        mover.to = new Vector3(-0.35f, 1.25f, -0.25f);

        // The mover writes the target during Update, so the solver has to run later in the same
        // frame; solving earlier would leave the hand one frame behind.
        loop.Frame();

        Near(mover.to, loop.Node("LeftHand").Position, 0.001f, "hand");
    }

    [Fact]
    public void An_arm_without_bones_is_reported_once_and_skipped()
    {
        var (loop, ik) = Avatar();
        ik.rightArm.forearm = null;
        // Three frames with the bone missing must give one warning, not three. The left arm has to
        // be solved all the same.
        loop.Frames(3);
        Assert.Single(loop.Log.Warnings, w => w.Text == "full-body IK on /Avatar: the right arm has a target but not all of its upper arm, forearm and hand bones");
        Near(loop.Node("LeftTarget").Position, loop.Node("LeftHand").Position, 0.001f, "left hand");
    }

    [Fact]
    public void A_disabled_solver_leaves_the_skeleton_alone()
    {
        var (loop, ik) = Avatar();
        ik.enabled = false;
        loop.Node("LeftTarget").Position = new Vector3(-0.3f, 1.3f, -0.3f);
        loop.Frame();
        Near(LeftShoulder + new Vector3(-UpperArm - Forearm, 0, 0), loop.Node("LeftHand").Position, 1e-5f, "hand");
    }

    [Fact]
    public void The_solver_works_on_the_pose_the_animator_on_its_node_made()
    {
        var (loop, ik) = Avatar();
        // A waving arm and an elbow that bends back and forth.
        var wave = new AnimatorState("Wave")
        {
            loop = true,
            tracks =
            [
                new AnimationTrack("Pelvis/Spine/Chest/LeftUpperArm", TrackProperty.Rotation, new Keyframe(0, new Vector3(0, 0, -60)), new Keyframe(0.5f, new Vector3(0, 40, 30)), new Keyframe(1, new Vector3(0, 0, -60))),
                new AnimationTrack("Pelvis/Spine/Chest/LeftUpperArm/LeftForearm", TrackProperty.Rotation, new Keyframe(0, new Vector3(0, 10, 0)), new Keyframe(0.5f, new Vector3(0, 80, 0)), new Keyframe(1, new Vector3(0, 10, 0))),
            ],
        };
        var animator = loop.Node("Avatar").AddComponent<Animator>();
        animator.controller = new AnimatorController { layers = [new AnimatorLayer { states = [wave] }] };
        loop.Node("LeftTarget").Position = new Vector3(-0.35f, 1.3f, -0.25f);

        for (var i = 0; i < 60; i++)
        {
            // The animator rewrites the arm each frame, so the hand is checked in every one of
            // them: a solver that ran before the animator would have its result overwritten.
            loop.Frame();
            Near(loop.Node("LeftTarget").Position, loop.Node("LeftHand").Position, 0.001f, $"hand in frame {i}");
        }

        // Without a target weight the hand shows the animation, not the rest pose.
        ik.leftArm.positionWeight = 0;
        ik.leftArm.rotationWeight = 0;
        loop.Frame();
        var restHand = LeftShoulder + new Vector3(-UpperArm - Forearm, 0, 0);
        Assert.True(Vector3.Distance(restHand, loop.Node("LeftHand").Position) > 0.05f);
    }

    /// <summary>
    /// Moves its node during Update, standing in for game code that drives a target.
    /// </summary>
    private sealed class TargetMover : Component
    {
        public Vector3 to;

        protected override void Update() => Node.Position = to;
    }
}
