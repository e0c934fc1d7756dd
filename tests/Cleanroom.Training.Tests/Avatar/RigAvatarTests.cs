using System.Numerics;
using Cleanroom.Platform;
using Cleanroom.Platform.Animation;
using Cleanroom.Platform.Rendering;
using Cleanroom.Platform.XR;
using Cleanroom.Training.Tests.Scenes;

namespace Cleanroom.Training.Tests.Avatar;

/// <summary>The avatar of the rig as the content builds it, in the studio where a second camera watches it.</summary>
public class RigAvatarTests
{
    private const string Pelvis = "/XRRig/Avatar/Pelvis";
    private const string Head = Pelvis + "/Spine/Chest/Neck/Head";

    private static HeadlessLoop Studio()
    {
        var loop = RepositoryContent.Loop();
        loop.Load("AvatarStudio");
        loop.Advance(1);
        Assert.Empty(loop.Log.Errors);
        Assert.DoesNotContain(loop.Log.Warnings, w => !w.Text.Contains("sound", StringComparison.Ordinal));
        return loop;
    }

    [Fact]
    public void The_head_follows_the_headset_out_of_the_trainees_sight_and_the_feet_stand_on_the_floor_also_crouched()
    {
        var loop = Studio();
        var eyes = Camera.FindMain(loop.Engine)!;
        var head = loop.Node(Head);
        Assert.True(Vector3.Distance(eyes.Node.TransformPoint(new Vector3(0, -0.13f, 0.08f)), head.Position) < 0.01f, $"head at {head.Position}, eyes at {eyes.Node.Position}");
        // The trainee's camera leaves the hood and visor out; the observer sees them.
        foreach (var part in new[] { Head + "/Hood", Head + "/Visor", Pelvis + "/Spine/Chest/Neck/Collar" })
        {
            Assert.False(eyes.DrawsLayer(loop.Node(part).Layer), part);
            Assert.True(loop.Get<Camera>("/Observer").DrawsLayer(loop.Node(part).Layer), part);
        }
        Assert.True(eyes.DrawsLayer(loop.Node(Pelvis + "/Spine/Chest/Torso").Layer));
        var feet = new[] { loop.Node(Pelvis + "/LeftThigh/LeftCalf/LeftFoot"), loop.Node(Pelvis + "/RightThigh/RightCalf/RightFoot") };
        Assert.All(feet, f => Assert.Equal(0.08f, f.Position.Y, 0.01f));

        // Crouched by 40 cm and turned: the body goes down and round with the head, the knees bend.
        var simulator = XRDeviceSimulator.Of(loop.Engine);
        simulator.Head.position.Y -= 0.4f;
        simulator.Head.yaw += 60;
        loop.Advance(2);
        Assert.True(Vector3.Distance(eyes.Node.TransformPoint(new Vector3(0, -0.13f, 0.08f)), head.Position) < 0.01f, $"crouched head at {head.Position}, eyes at {eyes.Node.Position}");
        Assert.All(feet, f => Assert.Equal(0.08f, f.Position.Y, 0.01f));
        Assert.True(MathUtil.Angle(Flat(eyes.Node.Forward), Flat(loop.Node("/XRRig/Avatar").Forward)) < 0.05f);
    }

    private static Vector3 Flat(Vector3 v) => Vector3.Normalize(new Vector3(v.X, 0, v.Z));

    [Theory]
    [InlineData(0f, 1f, "WalkForward")]
    [InlineData(0f, -1f, "WalkBack")]
    [InlineData(1f, 0f, "WalkRight")]
    [InlineData(-1f, 0f, "WalkLeft")]
    [InlineData(0f, 0f, "Idle")]
    public void The_thumbstick_blends_the_legs_into_the_walk_of_its_direction(float x, float y, string state)
    {
        var loop = Studio();
        var animator = loop.Get<Animator>("/XRRig/Avatar");
        XRDeviceSimulator.Of(loop.Engine).LeftHand.thumbstick = new Vector2(x, y);
        loop.Frames(3);
        Assert.Equal((x, y), (animator.GetFloat("DirectionX"), animator.GetFloat("DirectionY")));
        var entering = state == "Idle" ? default : animator.GetNextAnimatorStateInfo(0);
        if (state != "Idle") Assert.Equal(state, entering.Name);
        loop.Advance(0.6);
        Assert.Equal(state, animator.GetCurrentAnimatorStateInfo(0).Name);
        // Over a step's time the feet never sink into the floor; walking, each lifts off it as it swings.
        var foot = loop.Node(Pelvis + "/LeftThigh/LeftCalf/LeftFoot");
        var (low, high) = (float.MaxValue, float.MinValue);
        for (var i = 0; i < 90; i++)
        {
            loop.Frame();
            low = Math.Min(low, foot.Position.Y);
            high = Math.Max(high, foot.Position.Y);
        }
        Assert.True(low > 0.075f, $"the foot went down to {low}");
        Assert.True(state == "Idle" ? high < 0.085f : high > 0.1f, $"the foot rose to {high}");
    }
}
