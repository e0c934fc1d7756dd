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

    /// <summary>Over one step's second: how far the left foot travels to and fro and from side to side under the body, and how low and high it goes.</summary>
    private static (float along, float across, float low, float high) Step(HeadlessLoop loop)
    {
        var body = loop.Node("/XRRig/Avatar");
        var foot = loop.Node(Pelvis + "/LeftThigh/LeftCalf/LeftFoot");
        var (minZ, maxZ, minX, maxX, low, high) = (float.MaxValue, float.MinValue, float.MaxValue, float.MinValue, float.MaxValue, float.MinValue);
        for (var i = 0; i < 90; i++)
        {
            loop.Frame();
            var local = body.InverseTransformPoint(foot.Position);
            (minZ, maxZ) = (Math.Min(minZ, local.Z), Math.Max(maxZ, local.Z));
            (minX, maxX) = (Math.Min(minX, local.X), Math.Max(maxX, local.X));
            low = Math.Min(low, foot.Position.Y);
            high = Math.Max(high, foot.Position.Y);
        }
        return (maxZ - minZ, maxX - minX, low, high);
    }

    [Theory]
    [InlineData(0f, 1f, true, false)] // forward: the feet step to and fro
    [InlineData(0f, -1f, true, false)]
    [InlineData(1f, 0f, false, true)] // sideways: they step out
    [InlineData(-1f, 0f, false, true)]
    [InlineData(0.7f, 0.7f, true, true)] // a diagonal mixes both
    [InlineData(0f, 0f, false, false)] // standing
    public void The_thumbstick_blends_the_legs_walk_by_its_direction_and_the_feet_never_sink(float x, float y, bool along, bool across)
    {
        var loop = Studio();
        var animator = loop.Get<Animator>("/XRRig/Avatar");
        XRDeviceSimulator.Of(loop.Engine).LeftHand.thumbstick = new Vector2(x, y);
        loop.Frames(3);
        Assert.Equal((x, y), (animator.GetFloat("DirectionX"), animator.GetFloat("DirectionY")));

        var step = Step(loop);
        Assert.True(along ? step.along > 0.2f : step.along < (across ? 0.2f : 0.005f), $"the foot went {step.along} m to and fro");
        Assert.True(across ? step.across > 0.05f : step.across < 0.02f, $"the foot went {step.across} m from side to side");
        // The feet never sink into the floor; walking, each lifts off it as it swings.
        Assert.True(step.low > 0.075f, $"the foot went down to {step.low}");
        Assert.True(along || across ? step.high > 0.09f : step.high < 0.085f, $"the foot rose to {step.high}");
    }
}
