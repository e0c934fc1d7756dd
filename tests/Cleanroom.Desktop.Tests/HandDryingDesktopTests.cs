using System.Numerics;
using Cleanroom.Narration;
using Cleanroom.Platform;
using Cleanroom.Platform.XR;

namespace Cleanroom.Desktop.Tests;

/// <summary>
/// Drying the hands at a desktop, headless in game time: a click takes the drying cloth, F holds the
/// other hand out, and the cloth is brought to that hand and stays there, whichever hand took it.
/// </summary>
public sealed class HandDryingDesktopTests
{
    [Theory]
    [InlineData("click", XRNode.LeftHand)]
    [InlineData("shiftClick", XRNode.RightHand)]
    public void The_cloth_taken_in_one_hand_is_brought_to_the_other_held_out_and_both_on_it_end_the_drying(string click, XRNode heldOut)
    {
        var loop = DesktopModeTests.RepositoryContentLoop();
        var mode = DesktopMode.Install(loop.Engine);
        loop.Load("HandWashing");
        loop.Frames(3);
        var narration = loop.Get<HandWashingAudio>("/Narration");
        narration.PlayChapter(1);
        loop.Frame();
        narration.PlayAudio(5);
        loop.Frame();
        Assert.Equal("Dry your hands", narration.StepName);

        Do(loop, $"  - click: here\n  - {click}: /DryingCloth\n  - wait: 0.3\n  - key: F\n  - wait: 0.3\n");

        var taking = heldOut == XRNode.LeftHand ? XRNode.RightHand : XRNode.LeftHand;
        Assert.NotNull(mode.HeldBy(taking));
        Assert.Equal(heldOut, mode.HeldOut);
        var glove = heldOut == XRNode.LeftHand ? "Left glove" : "Right glove";
        var hand = loop.Node(heldOut == XRNode.LeftHand ? "/XRRig/Offset/LeftHand" : "/XRRig/Offset/RightHand");
        var cloth = loop.Node("/DryingCloth");
        // The crosshair stays on the held-out glove, never on the hand that holds the cloth (which
        // would pull the cloth back onto the line of sight), and the cloth stays before that glove.
        // The held-out hand's time on the cloth shows as the progress ring.
        var ring = 0f;
        for (var i = 0; i < 60 && narration.StepName == "Dry your hands"; i++)
        {
            loop.Frame();
            Assert.Equal(glove, mode.Aim?.Label);
            var gap = Vector3.Distance(cloth.Position, hand.Position);
            Assert.True(gap < DesktopMode.HandGap + DesktopMode.HandSide + 0.1f, $"the cloth is {gap:0.00} m from the held-out hand at {loop.Now:0.00} s");
            ring = Math.Max(ring, mode.Progress ?? 0);
        }
        Assert.InRange(ring, 0.3f, 1f);
        Assert.True(loop.RunUntil(() => narration.StepName == "Well done", 2.5), $"the narration stands at {narration.StepName}");
        Assert.Empty(loop.Log.Errors);
    }

    private static void Do(HeadlessLoop loop, string steps)
    {
        var walkthrough = Walkthrough.Parse("mode: desktop\nsteps:\n" + steps, "test.yaml", loop.Scene.Name, out var problems)
            ?? throw new InvalidOperationException(string.Join("\n", problems));
        var runner = loop.Engine.AddSystem(new WalkthroughRunner(walkthrough, _ => null));
        var end = loop.Now + 10;
        while (!runner.Finished && loop.Now < end) loop.Frame();
        Assert.True(runner.Result is { Succeeded: true }, runner.Result?.Message ?? "the steps did not end");
    }
}
