/*
 * Checks the colour filter from a single parameter up to the finished pixel. A Volume holds a
 * profile, PostProcessState.Evaluate gathers the volumes of an engine into one state, and Apply
 * puts that state on a colour. The state is a result of the moment, so it is evaluated again after
 * each change.
 */
using System.Numerics;
using Cleanroom.Platform.Rendering;

namespace Cleanroom.Platform.Tests.Rendering;

public class PostProcessTests
{
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, -5f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, -2f)]
    [InlineData(0.25f, 0.25f, 0.25f, 0.25f, -3.5f)]
    [InlineData(0.75f, 0.75f, 0.75f, 0.75f, -0.5f)]
    [InlineData(1f, 1f, 1f, 1f, 1f)]
    public void Colour_filter_interpolates_each_channel_alpha_included(float t, float r, float g, float b, float a)
    {
        var filter = new ColorParameter();
        var black = new Vector4(0, 0, 0, -5);
        var white = Vector4.One;
        // Channel by channel means every channel moves by its own distance; alpha travels six units.
        var halfway = filter.Interp(black, white, t);
        Assert.Equal(new Vector4(r, g, b, a), halfway);

        // Here the result is stored in the parameter: t = 0.25 gives (0.75, 0.25, 0.5, 0.75).
        // Quarters are exact in a float, so the comparison needs no tolerance.
        filter.SetInterpolated(new Vector4(1, 0, 0.5f, 1), new Vector4(0, 1, 0.5f, 0), t);
        Assert.Equal(new Vector4(1 - t, t, 0.5f, 1 - t), filter.value);
    }

    [Fact]
    public void The_renderer_multiplies_the_image_by_the_filter_of_the_global_volumes()
    {
        var asset = new VolumeProfile();
        asset.Add<ColorAdjustments>();
        var loop = new HeadlessLoop();
        loop.Build(s => s.Node("Global Volume").With<Volume>(v => v.sharedProfile = asset));
        var volume = loop.Get<Volume>("Global Volume");
        // Adjustments that nobody has overridden must leave the image alone.
        Assert.True(PostProcessState.Evaluate(loop.Engine).IsNeutral);

        // Reading profile gives the volume its own copy of the shared asset, and the override
        // below goes into that copy.
        Assert.True(volume.profile!.TryGet<ColorAdjustments>(out var ca));
        ca.colorFilter.Override(new Vector4(0.5f, 0.5f, 0.5f, 1));
        var state = PostProcessState.Evaluate(loop.Engine);
        var pixel = state.Apply(new Vector4(0.8f, 0.4f, 0.2f, 1));
        Assert.True(Vector4.Distance(new Vector4(0.4f, 0.2f, 0.1f, 1), pixel) < 1e-5f, $"{pixel}");

        // The fade changes this volume's copy, not the asset the next scene load starts from.
        Assert.Equal(Vector4.One, asset.colorAdjustments!.colorFilter.value);

        volume.weight = 0.5f;
        // Half the weight goes half the way from white to the filter: 1 + (0.5 - 1) * 0.5 = 0.75.
        Assert.Equal(new Vector4(0.75f, 0.75f, 0.75f, 1), PostProcessState.Evaluate(loop.Engine).ColorFilter);
        volume.enabled = false;
        Assert.True(PostProcessState.Evaluate(loop.Engine).IsNeutral);
    }

    [Fact]
    public void A_profile_without_colour_adjustments_says_so()
    {
        // A missing component is answered with false, not with an exception.
        Assert.False(new VolumeProfile().TryGet<ColorAdjustments>(out _));
    }
}
