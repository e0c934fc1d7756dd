/*
 * Checks that VolumeScreenFade moves the colour filter of a post-processing volume between clear
 * and black over game time. Build puts a Volume and the fade on one node, runs a first frame and
 * hands back the loop, the fade and the shared profile. The tests start a fade, let the loop run
 * in 0.01 s frames and compare the filter with Near, in places also with what PostProcessState
 * evaluates for the whole engine.
 */
using System.Numerics;
using Cleanroom.Platform;
using Cleanroom.Platform.Rendering;
using Cleanroom.Player;

namespace Cleanroom.Training.Tests.Player;

public class ScreenFadeTests
{
    private static (HeadlessLoop Loop, VolumeScreenFade Fade, VolumeProfile Shared) Build(bool withAdjustments = true)
    {
        var loop = new HeadlessLoop(frameTime: 0.01f);
        var shared = new VolumeProfile { Name = "Fade" };
        if (withAdjustments) shared.Add<ColorAdjustments>();
        // Filled in while the Volume is configured and read while the fade is, so the Volume has
        // to be added to the node first.
        Volume? volume = null;
        loop.Build(s => s.Node("PostProcess")
            .With<Volume>(v => { v.sharedProfile = shared; volume = v; })
            .With<VolumeScreenFade>(f => f.ppGlobalVolume = volume));
        loop.Frame();
        return (loop, loop.Get<VolumeScreenFade>("PostProcess"), shared);
    }

    /// <summary>
    /// Compares by distance over all four components, because summed frame times need not land
    /// exactly on a round fraction of the fade.
    /// </summary>
    private static void Near(Vector4 expected, Vector4 actual) =>
        Assert.True(Vector4.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void Fading_out_darkens_the_view_linearly_and_fading_in_brings_it_back()
    {
        var (loop, fade, shared) = Build();

        fade.SceneFadeOut(1);
        Near(VolumeScreenFade.Clear, fade.ColorFilter!.value);
        loop.Advance(0.5);
        // Half way from Clear (1, 1, 1, 1) to Black (0, 0, 0, -5); the fourth component is (1 - 5)
        // / 2 = -2.
        Near(new Vector4(0.5f, 0.5f, 0.5f, -2), fade.ColorFilter.value);
        Near(new Vector4(0.5f, 0.5f, 0.5f, -2), PostProcessState.Evaluate(loop.Engine).ColorFilter);
        // Makes 1.1 s in all, past the 1 s fade, so the filter must stop at black and not run on.
        loop.Advance(0.6);
        Near(VolumeScreenFade.Black, fade.ColorFilter.value);

        fade.SceneFadeIn(2);
        Near(VolumeScreenFade.Black, fade.ColorFilter.value);
        loop.Advance(2.1);
        Near(VolumeScreenFade.Clear, PostProcessState.Evaluate(loop.Engine).ColorFilter);
        // The scene's volume works on its own copy: the profile asset the next load starts from is untouched.
        Assert.False(shared.colorAdjustments!.colorFilter.overrideState);
        Near(Vector4.One, shared.colorAdjustments.colorFilter.value);
    }

    [Theory]
    [InlineData(VolumeScreenFade.FadingDirection.FadeOut, 0, 0, 0, -5)]
    [InlineData(VolumeScreenFade.FadingDirection.FadeIn, 1, 1, 1, 1)]
    public void A_fade_of_no_time_sets_the_target_at_once(VolumeScreenFade.FadingDirection direction, float r, float g, float b, float a)
    {
        var (_, fade, _) = Build();

        fade.DoFade(direction, 0);

        Near(new Vector4(r, g, b, a), fade.ColorFilter!.value);
    }

    [Fact]
    public void The_first_fade_in_starts_from_black()
    {
        var (loop, fade, _) = Build();

        // No fade-out came before, yet the filter is black as soon as this returns. After a
        // quarter of the time the fourth component is -5 + 0.25 × 6 = -3.5.
        fade.SceneFadeIn(1);
        Near(VolumeScreenFade.Black, fade.ColorFilter!.value);
        loop.Advance(0.25);
        Near(new Vector4(0.25f, 0.25f, 0.25f, -3.5f), fade.ColorFilter.value);
    }

    [Fact]
    public void A_fade_in_during_a_fade_out_continues_from_the_colour_reached()
    {
        var (loop, fade, _) = Build();
        fade.SceneFadeOut(1);
        loop.Advance(0.5);
        var halfDark = fade.ColorFilter!.value;

        fade.SceneFadeIn(1);
        Near(halfDark, fade.ColorFilter.value);
        loop.Advance(0.5);
        // Half way from half-dark to clear; the stopped fade-out no longer pulls it down.
        Near((halfDark + VolumeScreenFade.Clear) / 2, fade.ColorFilter.value);
        loop.Advance(1);
        Near(VolumeScreenFade.Clear, fade.ColorFilter.value);
    }

    [Fact]
    public void Without_a_colour_adjustment_the_fades_are_logged_once_and_do_nothing()
    {
        var (loop, fade, _) = Build(withAdjustments: false);

        fade.SceneFadeOut(1);
        loop.Advance(1.5);

        // About 150 frames have run by now, so a warning repeated per frame would fail Single.
        Assert.Equal("No color adjustments found!", Assert.Single(loop.Log.Warnings).Text);
        Assert.Null(fade.ColorFilter);
        Assert.True(PostProcessState.Evaluate(loop.Engine).IsNeutral);
        Assert.Empty(loop.Log.Errors);
    }
}
