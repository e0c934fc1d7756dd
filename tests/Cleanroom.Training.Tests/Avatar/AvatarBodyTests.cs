using System.Numerics;
using Cleanroom.Avatar;
using Cleanroom.Platform;
using Cleanroom.Platform.Animation;
using Cleanroom.Platform.IK;
using Cleanroom.Platform.Input;
using Cleanroom.Platform.Physics;
using Cleanroom.Platform.XR;
using Cleanroom.Training.Tests.Player;

namespace Cleanroom.Training.Tests.Avatar;

public class AvatarBodyTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance, string what) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{what}: expected {expected}, got {actual}");

    private static float Yaw(Vector3 forward) => MathF.Atan2(-forward.X, -forward.Z) * MathUtil.Rad2Deg;

    /// <summary>A tracked headset and right controller, their IK targets and a body that hangs from the head target.</summary>
    private static HeadlessLoop Body(float turnSmoothness)
    {
        var loop = new HeadlessLoop();
        loop.Build(s =>
        {
            s.Node("Headset").At(0, 1.7f, 0);
            s.Node("RightController").At(0.3f, 1.2f, -0.3f);
            s.Node("HeadTarget");
            s.Node("RightTarget");
            s.Node("Body").With<AvatarController>();
        });
        var body = loop.Get<AvatarController>("Body");
        body.Set("turnSmoothness", turnSmoothness)
            .Set("ikHead", loop.Node("HeadTarget"))
            .Set("headBodyOffset", new Vector3(0, -1.65f, 0))
            .Set("head", new MapTranforms { vrTarget = loop.Node("Headset"), ikTarget = loop.Node("HeadTarget"), trackingPositionOffset = new Vector3(0, -0.05f, 0.08f) })
            .Set("rightHand", new MapTranforms { vrTarget = loop.Node("RightController"), ikTarget = loop.Node("RightTarget"), trackingRotationOffset = new Vector3(0, 0, -90) });
        return loop;
    }

    [Fact]
    public void The_targets_take_the_tracked_poses_with_their_offsets_and_the_body_hangs_below_the_head()
    {
        var loop = Body(turnSmoothness: 5);
        var headset = loop.Node("Headset");
        var controller = loop.Node("RightController");
        headset.Rotation = MathUtil.FromEulerDegrees(0, 90, 0);
        controller.Rotation = MathUtil.FromEulerDegrees(30, 0, 0);
        loop.Frame();

        // The offset lies in the headset's own space: 8 cm behind its eyes, turned with it.
        Near(headset.TransformPoint(new Vector3(0, -0.05f, 0.08f)), loop.Node("HeadTarget").Position, 1e-4f, "head target");
        Near(new Vector3(0.08f, 1.65f, 0), loop.Node("HeadTarget").Position, 1e-4f, "head target, worked by hand");
        Assert.True(MathUtil.Angle(controller.Rotation * MathUtil.FromEulerDegrees(0, 0, -90), loop.Node("RightTarget").Rotation) < 0.01f);
        // The body follows the head target as it was when the body moved (before this frame's mapping).
        loop.Frame();
        Near(loop.Node("HeadTarget").Position + new Vector3(0, -1.65f, 0), loop.Node("Body").Position, 1e-4f, "body");
    }

    [Theory]
    [InlineData(1000f, 90f)] // smoothness × frame time ≥ 1: faces the view at once
    [InlineData(0f, 0f)] // never turns
    public void The_body_turns_towards_the_view_by_its_smoothness(float smoothness, float expectedYaw)
    {
        var loop = Body(smoothness);
        loop.Node("Headset").Rotation = MathUtil.FromEulerDegrees(-20, 90, 0);
        loop.Frames(2);
        Assert.Equal(expectedYaw, Yaw(loop.Node("Body").Forward), 0.5f);
        Assert.Equal(0, loop.Node("Body").Forward.Y, 1e-4f);
    }

    [Fact]
    public void The_body_turns_a_share_of_the_way_each_frame()
    {
        var loop = Body(turnSmoothness: 9); // a tenth of the way per frame at 90 frames a second
        loop.Node("Headset").Rotation = MathUtil.FromEulerDegrees(0, 90, 0);
        loop.Frames(2);
        var after = Yaw(loop.Node("Body").Forward);
        Assert.InRange(after, 5f, 15f);
        loop.Advance(2);
        Assert.Equal(90, Yaw(loop.Node("Body").Forward), 1f);
    }

    [Theory]
    [InlineData(1000f)] // the blend lands on the zero direction itself
    [InlineData(5f)] // the blend shortens the facing, which keeps its direction
    public void Looking_straight_down_keeps_the_last_facing_without_a_broken_rotation(float smoothness)
    {
        var loop = Body(smoothness);
        loop.Node("Headset").Rotation = MathUtil.FromEulerDegrees(0, -45, 0);
        loop.Advance(3);
        Assert.Equal(-45, Yaw(loop.Node("Body").Forward), 1f);

        loop.Node("Headset").Rotation = MathUtil.FromEulerDegrees(-90, -45, 0);
        loop.Advance(0.5);
        var rotation = loop.Node("Body").Rotation;
        Assert.True(float.IsFinite(rotation.X) && float.IsFinite(rotation.Y) && float.IsFinite(rotation.Z) && float.IsFinite(rotation.W), $"rotation {rotation}");
        Assert.Equal(-45, Yaw(loop.Node("Body").Forward), 1f);
    }

    [Fact]
    public void The_head_carries_its_root_a_frame_behind_facing_where_the_followed_top_points()
    {
        var loop = new HeadlessLoop();
        loop.Build(s =>
        {
            s.Node("Tracked").At(0, 1.6f, 0).Rotated(new Vector3(-90, 0, 0)); // lying on its back: its top points forward
            s.Node("Root");
            s.Node("Head").With<Head>();
        });
        loop.Get<Head>("Head").Set("rootObject", loop.Node("Root")).Set("followObject", loop.Node("Tracked"))
            .Set("positionOffset", new Vector3(0, 0, 0.1f)).Set("headBodyOffset", new Vector3(0, -1.6f, 0));
        loop.Frame();
        Near(Vector3.Zero + new Vector3(0, -1.6f, 0), loop.Node("Root").Position, 1e-4f, "root from the head's old place");
        var head = loop.Node("Head").Position;
        Near(loop.Node("Tracked").TransformPoint(new Vector3(0, 0, 0.1f)), head, 1e-4f, "head");
        Near(-Vector3.UnitZ, loop.Node("Root").Forward, 1e-3f, "root facing");
        loop.Frame();
        Near(head + new Vector3(0, -1.6f, 0), loop.Node("Root").Position, 1e-4f, "root a frame later");
    }

    /// <summary>
    /// An avatar standing at the origin, facing −Z: pelvis at 1 m, legs of 0.45 + 0.45 m with the knees
    /// a little forward, so the ankles are 5 cm above the floor at rest. Its animator's foot goals are set
    /// by <see cref="IKFootSolver"/> (feet 8 cm above what the rays hit) and its full-body solver hangs the
    /// pelvis from the head target. A floor box (top at 0) lies under both feet unless there is a hole under
    /// the left, and a 15 cm step under the right foot when asked; a 30 cm trigger volume stands round the left foot.
    /// </summary>
    private static HeadlessLoop Legs(bool step, bool holeUnderLeft = false, bool lowerBody = false)
    {
        var loop = new HeadlessLoop();
        var controller = new AnimatorController { layers = [new AnimatorLayer { ikPass = true, states = [new AnimatorState("Stand")] }] };
        loop.Build(s =>
        {
            if (holeUnderLeft) s.Node("Floor").At(0.5f, -0.5f, 0).With<BoxCollider>(b => b.size = new Vector3(1, 1, 2));
            else s.Node("Floor").At(0, -0.5f, 0).With<BoxCollider>(b => b.size = new Vector3(4, 1, 4));
            // A washing area's trigger volume round the left foot: a place, not something to stand on.
            s.Node("Zone").At(-0.1f, 0.15f, 0).With<BoxCollider>(b => { b.isTrigger = true; b.size = new Vector3(0.3f, 0.3f, 0.3f); });
            if (step) s.Node("Step").At(0.15f, 0.075f, 0).OnLayer(4).With<BoxCollider>(b => b.size = new Vector3(0.2f, 0.15f, 0.6f));
            s.Node("HeadTarget").At(0, 1.7f, 0);
            s.Node("Avatar")
                .With<Animator>(a =>
                {
                    a.controller = controller;
                    a.leftFootBone = "Pelvis/LeftThigh/LeftCalf/LeftFoot";
                    a.rightFootBone = "Pelvis/RightThigh/RightCalf/RightFoot";
                })
                .With<FullBodyIK>()
                .With<IKFootSolver>(f => { f.footOffset = new Vector3(0, 0.08f, 0); f.enabled = !lowerBody; })
                .With<LowerBodyAnimation>(l => { l.layerMask = 1 << 0; l.enabled = lowerBody; })
                .Child("Pelvis", p => p.At(0, 1, 0)
                    .Child("Head", h => h.At(0, 0.7f, 0))
                    .Child("LeftThigh", t => t.At(-0.1f, -0.05f, 0).Child("LeftCalf", c => c.At(0, -0.45f, -0.02f).Child("LeftFoot", f => f.At(0, -0.45f, 0.02f))))
                    .Child("RightThigh", t => t.At(0.1f, -0.05f, 0).Child("RightCalf", c => c.At(0, -0.45f, -0.02f).Child("RightFoot", f => f.At(0, -0.45f, 0.02f)))));
        });
        var ik = loop.Get<FullBodyIK>("Avatar");
        ik.headTarget = loop.Node("HeadTarget");
        ik.pelvis = loop.Node("Pelvis");
        ik.head = loop.Node("Head");
        ik.leftLeg = new IKLeg { thigh = loop.Node("LeftThigh"), calf = loop.Node("LeftCalf"), foot = loop.Node("LeftFoot") };
        ik.rightLeg = new IKLeg { thigh = loop.Node("RightThigh"), calf = loop.Node("RightCalf"), foot = loop.Node("RightFoot") };
        loop.Get<LowerBodyAnimation>("Avatar").Set("animator", loop.Get<Animator>("Avatar")).Set("footOffset", new Vector3(0, 0.08f, 0))
            .Set("raycastLeftOffset", new Vector3(0, 1, 0)).Set("raycastRightOffset", new Vector3(0, 1, 0));
        return loop;
    }

    [Theory]
    [InlineData(false, 1.7f)]
    [InlineData(true, 1.7f)]
    [InlineData(true, 1.45f)] // crouched: the body drops 25 cm and the knees bend to keep the feet up
    public void Feet_find_the_floor_and_the_step_wherever_the_head_puts_the_body(bool step, float headHeight)
    {
        var loop = Legs(step);
        loop.Node("HeadTarget").Position = new Vector3(0, headHeight, 0);
        loop.Frames(3);

        Assert.Equal(headHeight - 0.7f, loop.Node("Pelvis").Position.Y, 1e-3f);
        Assert.Equal(0.08f, loop.Node("LeftFoot").Position.Y, 2e-3f);
        Assert.Equal(step ? 0.23f : 0.08f, loop.Node("RightFoot").Position.Y, 2e-3f);
        Assert.Equal(0.1f, loop.Node("RightFoot").Position.X, 0.02f);
        // The feet turn flat on what they stand on, facing the avatar's way.
        Near(-Vector3.UnitZ, loop.Node("RightFoot").Forward, 1e-3f, "right foot's facing");
        var weight = loop.Get<Animator>("Avatar").GetIKPositionWeight(AvatarIKGoal.RightFoot);
        Assert.Equal(1, weight);
    }

    [Fact]
    public void The_lower_body_solver_puts_the_feet_only_on_its_floor_layers()
    {
        var loop = Legs(step: true, lowerBody: true);
        loop.Frames(3);
        // The step is on a layer the mask leaves out: the right foot stands on the floor through it.
        Assert.Equal(0.08f, loop.Node("LeftFoot").Position.Y, 2e-3f);
        Assert.Equal(0.08f, loop.Node("RightFoot").Position.Y, 2e-3f);

        loop.Get<LowerBodyAnimation>("Avatar").layerMask = (1 << 0) | (1 << 4);
        loop.Frames(2);
        Assert.Equal(0.23f, loop.Node("RightFoot").Position.Y, 2e-3f);
    }

    [Fact]
    public void A_foot_over_a_hole_follows_the_animation()
    {
        var loop = Legs(step: false, holeUnderLeft: true);
        loop.Frames(3);
        var animator = loop.Get<Animator>("Avatar");
        Assert.Equal(0, animator.GetIKPositionWeight(AvatarIKGoal.LeftFoot));
        Assert.Equal(0.05f, loop.Node("LeftFoot").Position.Y, 1e-3f);
        Assert.Equal(0.08f, loop.Node("RightFoot").Position.Y, 2e-3f);
    }

    private static AnimatorController WalkParameters() => new()
    {
        parameters = { new("DirectionX", AnimatorControllerParameterType.Float), new("DirectionY", AnimatorControllerParameterType.Float), new("isMoving", AnimatorControllerParameterType.Bool) },
        layers = { new AnimatorLayer { states = { new AnimatorState("Idle") } } },
    };

    [Fact]
    public void The_walking_directions_come_from_a_thumbstick_connected_late_and_are_zero_without_one()
    {
        var loop = new HeadlessLoop();
        loop.Build(s => s.Node("Legs").With<Animator>(a => a.controller = WalkParameters())
            .With<WalkingAnimation>(w => w.controllerCharacteristics = InputDeviceCharacteristics.Controller | InputDeviceCharacteristics.Left));
        var walking = loop.Get<WalkingAnimation>("Legs");
        var animator = loop.Get<Animator>("Legs");
        walking.walkingAnimator = animator;
        loop.Frames(3);
        Assert.False(walking.TargetDevice.isValid);

        // A right controller does not count; the left one does, from the frame it appears.
        XRInput.Of(loop.Engine).Connect("Right", InputDeviceCharacteristics.Controller | InputDeviceCharacteristics.Right)
            .SetFeatureValue(CommonUsages.primary2DAxis, new Vector2(1, 1));
        var left = XRInput.Of(loop.Engine).Connect("Left", InputDeviceCharacteristics.Controller | InputDeviceCharacteristics.Left | InputDeviceCharacteristics.HeldInHand);
        animator.SetFloat("DirectionX", 0.7f);
        loop.Frame();
        Assert.Equal("Left", walking.TargetDevice.name);
        loop.Frame();
        Assert.Equal((0f, 0f), (animator.GetFloat("DirectionX"), animator.GetFloat("DirectionY"))); // no thumbstick data yet

        left.SetFeatureValue(CommonUsages.primary2DAxis, new Vector2(-0.5f, 0.8f));
        loop.Frame();
        Assert.Equal((-0.5f, 0.8f), (animator.GetFloat("DirectionX"), animator.GetFloat("DirectionY")));
    }

    [Fact]
    public void The_legs_move_while_the_move_action_is_held_and_only_while_enabled()
    {
        var loop = new HeadlessLoop();
        loop.Build(s => s.Node("Legs").With<Animator>(a => a.controller = WalkParameters()).With<AnimationController>());
        var legs = loop.Get<AnimationController>("Legs");
        var animator = loop.Get<Animator>("Legs");
        legs.Set("animator", animator).Set("move", new InputAction("Move", InputActionType.Button, "<Keyboard>/w"));
        legs.enabled = false;
        legs.enabled = true;
        var input = InputSystem.Of(loop.Engine).Script;
        loop.Frame();

        input.Press(Key.W);
        loop.Frames(2);
        Assert.True(animator.GetBool("isMoving"));
        input.Release(Key.W);
        loop.Frames(2);
        Assert.False(animator.GetBool("isMoving"));

        legs.enabled = false;
        input.Press(Key.W);
        loop.Frames(2);
        Assert.False(animator.GetBool("isMoving"));
    }
}
