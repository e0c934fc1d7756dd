using BenchmarkDotNet.Attributes;
using Cleanroom.Platform;
using Cleanroom.Vials;

namespace Cleanroom.Bench;

/// <summary>
/// A frame of the running filling line, headless: the training's walkthrough is played to its
/// end (the line running, phase 2 under way), then the line runs 30 s more before measuring, at
/// its normal rhythm or sped up to a vial every 0.15 s (its busiest).
/// </summary>
[MemoryDiagnoser]
public class FillingLineBenchmarks
{
    private Engine engine = null!;

    [Params(false, true)]
    public bool SpedUp { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var play = WalkthroughPlay.Start("FillingLine");
        play.PlayToEnd();
        engine = play.Engine;
        engine.ActiveScene.Find("/Line/Source")!.GetComponent<VialSpawner>()!.SpeedUp(SpedUp);
        for (var i = 0; i < 30 * 90; i++) engine.RunFrame(1f / 90f);
    }

    [Benchmark]
    public void RunningLineFrame() => engine.RunFrame(1f / 90f);
}
