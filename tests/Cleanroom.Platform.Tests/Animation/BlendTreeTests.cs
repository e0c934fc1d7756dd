/*
 * Checks blend trees at two levels: the weights given to each motion, and the angle of a finger
 * that an Animator bends with them. The first tests call BlendTree.Weights1D and Weights2D
 * directly on plain arrays. The others take a controller from Hand, run it in a headless loop, set
 * its float parameters and measure the finger with Bend. The last two change Hand's tree before
 * the scene is built, to cover a wrong parameter name and smoothing over time.
 */
using System.Numerics;
using Cleanroom.Platform.Animation;
using Cleanroom.Platform.Geometry;

namespace Cleanroom.Platform.Tests.Animation;

public class BlendTreeTests
{
    /// <summary>
    /// Values outside the thresholds give all the weight to the end motion, as -1 and 3 do. Between
    /// two thresholds the share is linear: 0.875 is (0.875 - 0.5) / 0.5 = 0.75 of the way from half
    /// to closed.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(0.25f, 0.5f, 0.5f, 0f)]
    [InlineData(0.5f, 0f, 1f, 0f)]
    [InlineData(0.875f, 0f, 0.25f, 0.75f)]
    [InlineData(3f, 0f, 0f, 1f)]
    public void Motions_on_a_line_share_the_weight_between_the_two_neighbours_of_the_value(float value, float open, float half, float closed)
    {
        // Listed out of order: the thresholds decide.
        float[] thresholds = [0.5f, 1f, 0f];
        // The indexes of the thresholds from lowest to highest: 0 is at index 2, 0.5 at index 0
        // and 1 at index 1. The weights still come back in the order of the thresholds array, so
        // weights[0] belongs to half.
        int[] order = [2, 0, 1];
        var weights = new float[3];
        BlendTree.Weights1D(thresholds, order, value, weights);
        Assert.Equal(half, weights[0], 5);
        Assert.Equal(closed, weights[1], 5);
        Assert.Equal(open, weights[2], 5);
    }

    [Theory]
    // Open at (0,0), grip at (1,0), point at (0,1), fist at (1,1).
    [InlineData(0f, 0f, 1f, 0f, 0f, 0f)]
    [InlineData(1f, 1f, 0f, 0f, 0f, 1f)]
    [InlineData(0.5f, 0f, 0.5f, 0.5f, 0f, 0f)]
    [InlineData(0f, 0.25f, 0.75f, 0f, 0.25f, 0f)]
    // The centre: each corner's smallest band is 1/2, so all four weigh alike.
    [InlineData(0.5f, 0.5f, 0.25f, 0.25f, 0.25f, 0.25f)]
    // (0.5, 0.25): open min(0.5, 0.75, 0.625) = 0.5, grip min(0.5, 0.625, 0.75) = 0.5,
    // point min(0.25, 0.375, 0.5) = 0.25, fist min(0.375, 0.25, 0.5) = 0.25; total 1.5.
    [InlineData(0.5f, 0.25f, 1f / 3, 1f / 3, 1f / 6, 1f / 6)]
    public void Motions_on_a_plane_are_weighed_by_gradient_bands(float x, float y, float open, float grip, float point, float fist)
    {
        Vector2[] positions = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)];
        var weights = new float[4];
        // Against each other motion, a motion's band is 1 - dot(value - own, other - own) / |other
        // - own|². Its smallest band counts, divided by the sum over the motions. At (0, 0.25)
        // open has min(1, 0.75, 0.875) = 0.75, point has 0.25, and the other two have 0.
        BlendTree.Weights2D(positions, new Vector2(x, y), weights);
        Assert.Equal([open, grip, point, fist], weights.Select(w => MathF.Round(w, 5)).ToArray(), (a, b) => MathF.Abs(a - b) < 1e-4f);
        Assert.Equal(1f, weights.Sum(), 5);
    }

    /// <summary>
    /// Makes a controller with one looping state that plays the tree. Simple1D gets two motions
    /// along Grip; any other type gets four at the corners of the Grip and Trigger square.
    /// </summary>
    private static AnimatorController Hand(BlendTreeType type)
    {
        // A single key makes each motion a fixed pose, so the finger's angle depends on the
        // weights and not on the time played.
        static AnimationTrack Bend(float degrees) => new("Index1", TrackProperty.Rotation, new Keyframe(0, new Vector3(degrees, 0, 0)));
        var tree = new BlendTree { blendType = type, blendParameter = "Grip", blendParameterY = "Trigger" };
        if (type == BlendTreeType.Simple1D)
        {
            tree.children.Add(new BlendTreeChild { name = "Open", threshold = 0, tracks = [Bend(0)] });
            tree.children.Add(new BlendTreeChild { name = "Grip", threshold = 1, tracks = [Bend(80)] });
        }
        else
        {
            tree.children.Add(new BlendTreeChild { name = "Open", position = new Vector2(0, 0), tracks = [Bend(0)] });
            tree.children.Add(new BlendTreeChild { name = "Grip", position = new Vector2(1, 0), tracks = [Bend(40)] });
            tree.children.Add(new BlendTreeChild { name = "Point", position = new Vector2(0, 1), tracks = [Bend(60)] });
            tree.children.Add(new BlendTreeChild { name = "Fist", position = new Vector2(1, 1), tracks = [Bend(90)] });
        }
        var c = new AnimatorController();
        c.parameters.Add(new AnimatorControllerParameter { name = "Grip", type = AnimatorControllerParameterType.Float });
        // Declared for the one-parameter tree as well, so its test can set Trigger without naming
        // an unknown parameter.
        c.parameters.Add(new AnimatorControllerParameter { name = "Trigger", type = AnimatorControllerParameterType.Float });
        c.layers.Add(new AnimatorLayer { states = [new AnimatorState("Hand") { blendTree = tree, loop = true }] });
        return c;
    }

    /// <summary>
    /// The tracks turn the finger about one axis only, so its angle from the identity rotation is
    /// the blended bend in degrees.
    /// </summary>
    private static float Bend(HeadlessLoop loop) => MathUtil.Angle(loop.Node("/Hand/Index1").LocalRotation, Quaternion.Identity);

    /// <summary>
    /// A grip of 2 lies beyond the last threshold and keeps the finger at 80° instead of bending it
    /// further.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.5f, 0f, 40f)]
    [InlineData(1f, 0f, 80f)]
    [InlineData(2f, 0f, 80f)]
    public void A_finger_follows_a_one_parameter_tree(float grip, float trigger, float degrees)
    {
        var loop = new HeadlessLoop();
        loop.Build(s => s.Node("Hand").With<Animator>(a => a.controller = Hand(BlendTreeType.Simple1D)).Child("Index1"));
        var animator = loop.Get<Animator>("Hand");
        animator.SetFloat("Grip", grip);
        animator.SetFloat("Trigger", trigger);
        loop.Frames(2);
        Assert.Equal(degrees, Bend(loop), 1);
    }

    /// <summary>
    /// The corners give each motion's own angle; (0.5, 0) weighs open and grip equally, (0 + 40) /
    /// 2 = 20.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1f, 0f, 40f)]
    [InlineData(0f, 1f, 60f)]
    [InlineData(1f, 1f, 90f)]
    [InlineData(0.5f, 0f, 20f)]
    public void A_finger_follows_a_two_parameter_tree(float grip, float trigger, float degrees)
    {
        var loop = new HeadlessLoop();
        loop.Build(s => s.Node("Hand").With<Animator>(a => a.controller = Hand(BlendTreeType.FreeformCartesian2D)).Child("Index1"));
        var animator = loop.Get<Animator>("Hand");
        animator.SetFloat("Grip", grip);
        animator.SetFloat("Trigger", trigger);
        loop.Frames(2);
        Assert.Equal(degrees, Bend(loop), 1);
    }

    [Fact]
    public void A_tree_blending_by_a_parameter_that_is_not_a_float_is_reported_and_plays_its_first_motion()
    {
        var controller = Hand(BlendTreeType.Simple1D);
        // Hand declares no such parameter, so the tree has no value to blend by.
        controller.layers[0].states[0].blendTree!.blendParameter = "Squeeze";
        var loop = new HeadlessLoop();
        loop.Build(s => s.Node("Hand").With<Animator>(a => a.controller = controller).Child("Index1"));
        loop.Frames(2);
        Assert.Contains(loop.Log.Warnings, w => w.Text.Contains("blends by \"Squeeze\", which is not a float parameter"));
        // Open is the first child, and its pose is 0°.
        Assert.Equal(0, Bend(loop), 1);
    }

    [Fact]
    public void A_smoothed_tree_closes_the_finger_over_a_few_frames_when_its_parameter_jumps()
    {
        var controller = Hand(BlendTreeType.Simple1D);
        controller.layers[0].states[0].blendTree!.smoothTime = 0.1f;
        var loop = new HeadlessLoop(0.02f);
        loop.Build(s => s.Node("Hand").With<Animator>(a => a.controller = controller).Child("Index1"));
        // Lets the tree settle at Grip 0 first, so that the later change is a jump to smooth.
        loop.Frames(2);
        loop.Get<Animator>("Hand").SetFloat("Grip", 1);
        loop.Frame();
        // One frame of 0.02 s takes 1 - e^-0.2 = 18 % of the way (a little less of the angle, as turns blend on the sphere's chord).
        Assert.InRange(Bend(loop), 12, 80 * (1 - MathF.Exp(-0.2f)) + 0.1f);
        // Now 0.12 s after the jump: 1 - e^-1.2 is about 70 % of the way, or roughly 56°.
        loop.Advance(0.1);
        Assert.InRange(Bend(loop), 50, 75);
        loop.Advance(0.5);
        // After 0.62 s only e^-6.2, about 0.2 %, is left, which is well inside the half degree
        // allowed.
        Assert.Equal(80, Bend(loop), 0.5);
        // The smoothing stays inside the tree: the parameter itself reads exactly what was set.
        Assert.Equal(1, loop.Get<Animator>("Hand").GetFloat("Grip"));
    }
}
