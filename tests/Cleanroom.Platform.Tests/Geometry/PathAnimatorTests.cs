/*
 * Runs a PathAnimator through headless frames of 1/90 second and checks where its node ends up.
 * Make builds a straight rail 4 long towards −Z and a cart standing away from it, links the two
 * and applies the test's settings. The tests then step frames and read the cart's pose, its
 * distanceTravelled or the log.
 */
using System.Numerics;
using Cleanroom.Platform.Geometry;

namespace Cleanroom.Platform.Tests.Geometry;

public class PathAnimatorTests
{
    private const float Frame = 1f / 90f;

    private static (HeadlessLoop loop, PathAnimator animator) Make(Action<PathAnimator> configure)
    {
        var loop = new HeadlessLoop(Frame);
        loop.Build(s =>
        {
            s.Node("Rail").With<PathCreator>(p => p.points = new() { Vector3.Zero, new Vector3(0, 0, -4) });
            s.Node("Cart").At(5, 5, 5).With<PathAnimator>();
        });
        var animator = loop.Get<PathAnimator>("Cart");
        animator.path = loop.Get<PathCreator>("Rail");
        // Runs after the rail has been assigned, so a test can still take the path away again.
        configure(animator);
        return (loop, animator);
    }

    /// <summary>
    /// Distance is (speed + bias) × frames / 90. After 450 frames at speed 1 the cart has gone 5 on
    /// a rail of 4: Loop puts it at 1, Reverse at 3 on the way back, and Stop leaves it at 4.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, EndOfPathInstruction.Loop, 90, 1f)]
    [InlineData(1f, -0.5f, EndOfPathInstruction.Loop, 180, 1f)]
    [InlineData(0f, 0.5f, EndOfPathInstruction.Loop, 360, 2f)]
    [InlineData(1f, 0f, EndOfPathInstruction.Loop, 450, 1f)]
    [InlineData(1f, 0f, EndOfPathInstruction.Reverse, 450, 3f)]
    [InlineData(1f, 0f, EndOfPathInstruction.Stop, 450, 4f)]
    [InlineData(-1f, 0f, EndOfPathInstruction.Stop, 90, 0f)]
    public void Moves_at_speed_plus_bias_and_obeys_the_end(float speed, float bias, EndOfPathInstruction end, int frames, float expectedPlace)
    {
        var (loop, animator) = Make(a => { a.speed = speed; a.speedBias = bias; a.endOfPathInstruction = end; });

        loop.Frames(frames);

        var at = loop.Node("Cart").Position;
        Assert.True(Vector3.Distance(new Vector3(0, 0, -expectedPlace), at) < 1e-3f, $"cart at {at}, distance {animator.distanceTravelled}");
    }

    [Fact]
    public void Faces_along_the_path_unless_told_not_to()
    {
        var (loop, _) = Make(a => a.speed = 0.5f);
        loop.Frames(10);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -1), loop.Node("Cart").Forward) < 1e-4f);

        var (still, free) = Make(a => { a.speed = 0.5f; a.alignToPath = false; });
        still.Node("Cart").Rotation = MathUtil.FromEulerDegrees(0, 90, 0);
        still.Frames(10);
        Assert.True(MathUtil.Angle(MathUtil.FromEulerDegrees(0, 90, 0), still.Node("Cart").Rotation) < 0.01f);
        // Shows that the cart did move, so the kept rotation is not just that of an idle animator.
        Assert.True(free.distanceTravelled > 0);
    }

    [Fact]
    public void A_reshaped_path_is_joined_at_the_nearest_point()
    {
        var (loop, animator) = Make(a => a.speed = 0f);
        // With a speed of 0 the cart stays at the distance set here, so only the reshaping can
        // change it.
        animator.distanceTravelled = 3f;
        loop.Frame();

        // The rail now runs along +X, beside the cart at (0, 0, −3); its nearest point is the start.
        loop.Get<PathCreator>("Rail").SetPoints(new[] { new Vector3(-1, 0, 0), new Vector3(5, 0, 0) });
        // Read before another frame runs, so SetPoints itself must cause the change. The nearest
        // point to the cart is (0, 0, 0), which is 1 from the new start at x = −1.
        Assert.Equal(1f, animator.distanceTravelled, 1e-4f);
        loop.Frame();
        Assert.True(Vector3.Distance(Vector3.Zero, loop.Node("Cart").Position) < 1e-4f);
    }

    [Fact]
    public void Without_a_path_it_stays_and_says_so_once()
    {
        var (loop, animator) = Make(a => a.path = null);
        // Several frames without a path must still leave only one warning.
        loop.Frames(5);
        Assert.Equal(new Vector3(5, 5, 5), loop.Node("Cart").Position);
        Assert.Single(loop.Log.Warnings, w => w.Text == "path animator on /Cart has no path to follow");
    }
}
