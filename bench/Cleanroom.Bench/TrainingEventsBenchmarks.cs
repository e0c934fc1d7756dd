using BenchmarkDotNet.Attributes;
using Cleanroom.Platform;
using Cleanroom.Platform.Training;

namespace Cleanroom.Bench;

/// <summary>
/// Raising a training event: with nobody listening (a training that is not recorded), and to one
/// listener. Goal: no allocation per event, well under a microsecond.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class TrainingEventsBenchmarks
{
    private TrainingEvents silent = null!;
    private TrainingEvents heard = null!;
    private int seen;

    [GlobalSetup]
    public void Setup()
    {
        silent = TrainingEvents.Of(new Engine(new EngineOptions { Seed = 1 }));
        heard = TrainingEvents.Of(new Engine(new EngineOptions { Seed = 1 }));
        heard.Subscribe(e => seen += e.Step);
    }

    [Benchmark]
    public void MistakeWithNobodyListening() => silent.Mistake(TrainingEvents.OverSpeed, "The hands were washed too fast");

    [Benchmark]
    public void StepReachedToOneListener() => heard.StepReached(0, 3, "Take the cloth", last: false);

    [Benchmark]
    public int MistakeToOneListener()
    {
        heard.Mistake(TrainingEvents.WrongOrder, "A washing point was touched out of its turn");
        return seen;
    }
}
