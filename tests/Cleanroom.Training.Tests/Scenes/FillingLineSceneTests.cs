using Cleanroom.Platform;
using Cleanroom.Vials;

namespace Cleanroom.Training.Tests.Scenes;

/// <summary>The filling-line scene of the content beyond its walkthroughs: the line running for minutes.</summary>
public sealed class FillingLineSceneTests
{
    private static int Count(Engine engine, params string[] tags) => tags.Sum(t => engine.FindAllWithTag(t).Count);

    [Fact]
    public void The_line_runs_for_minutes_with_stops_and_speed_up_and_what_it_makes_stays_bounded()
    {
        var loop = RepositoryContent.Loop();
        loop.Load("FillingLine");
        loop.Frames(2);
        var line = loop.Get<AnimationObjectsController>("Line");
        loop.Scene.Find("/Line/End")!.SetActive(true);
        line.buttonPress();

        var peaks = new List<(int Vials, int Caps, int Carriers)>();
        void RunMinute(Action<int>? everySecond = null)
        {
            (int, int, int) peak = (0, 0, 0);
            for (var s = 0; s < 60; s++)
            {
                everySecond?.Invoke(s);
                loop.Advance(1);
                var now = (Count(loop.Engine, "vial", "vial-phase2", "vial-end"), Count(loop.Engine, "cap"), Count(loop.Engine, "vial-parent", "vial-phase2-placeholder"));
                peak = (Math.Max(peak.Item1, now.Item1), Math.Max(peak.Item2, now.Item2), Math.Max(peak.Item3, now.Item3));
            }
            peaks.Add(peak);
        }

        RunMinute();
        RunMinute(s => { if (s % 15 == 0) line.buttonNotPress(); else if (s % 15 == 5) line.buttonPress(); });
        var source = loop.Scene.Find("/Line/Source")!.GetComponent<VialSpawner>()!;
        source.SpeedUp(true);
        RunMinute();
        source.SpeedUp(false);
        loop.Advance(10);
        RunMinute();

        Assert.True(loop.Get<VialDestroyEnd>("End").startPhase2);
        var first = peaks[0];
        // A carrier lives at most its 6.9 s of running line, at most one vial every 0.15 s.
        Assert.All(peaks, p => Assert.InRange(p.Carriers, 1, (int)(6.9 / 0.15) + 12));
        Assert.All(peaks, p => Assert.InRange(p.Vials, 1, (int)(6.9 / 0.15) + 12));
        Assert.All(peaks, p => Assert.InRange(p.Caps, 1, (int)(6.9 / 0.15) + 10 + 6));
        // Back to the normal rhythm, the line holds what it held in its first minute.
        Assert.InRange(peaks[^1].Carriers, 0, first.Carriers + 2);
        Assert.InRange(peaks[^1].Vials, 0, first.Vials + 2);
        Assert.InRange(line.vialAnimator.Count, 0, (int)(6.9 / 0.15) + 12);
        Assert.Empty(loop.Log.Warnings);
        Assert.Empty(loop.Log.Errors);
    }
}
