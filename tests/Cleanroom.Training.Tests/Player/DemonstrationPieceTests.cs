/*
 * Checks that a held key drives Control to set the path animator's speed bias to half the
 * horizontal axis, in either direction, and that releasing the key brings it back to zero.
 */
using Cleanroom.Platform;
using Cleanroom.Platform.Geometry;
using Cleanroom.Platform.Input;
using Cleanroom.Player;

namespace Cleanroom.Training.Tests.Player;

public class DemonstrationPieceTests
{
    [Theory]
    [InlineData(Key.D, 0.5f)]
    [InlineData(Key.LeftArrow, -0.5f)]
    public void The_horizontal_axis_steers_the_path_animation_by_half_its_value(Key key, float bias)
    {
        var loop = new HeadlessLoop(frameTime: 0.01f);
        loop.Build(s => s.Node("Platform").With<PathAnimator>().With<Control>());
        var animator = loop.Get<PathAnimator>("Platform");
        loop.Get<Control>("Platform").pma = animator;
        var input = InputSystem.Of(loop.Engine).Script;
        loop.Frame();
        Assert.Equal(0, animator.speedBias);

        input.Press(key);
        loop.Advance(0.1);
        // The key axis ramps up, so the bias is still on its way.
        Assert.InRange(MathF.Abs(animator.speedBias), 0.05f, 0.25f);
        // After 0.6 s in all the axis has reached its full 1 or -1, and half of that is the
        // expected 0.5 or -0.5.
        loop.Advance(0.5);
        Assert.Equal(bias, animator.speedBias, 3);

        input.Release(key);
        loop.Advance(1);
        Assert.Equal(0, animator.speedBias);
    }
}
