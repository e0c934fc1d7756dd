using Cleanroom.Platform;

namespace Cleanroom.Training.Tests.Narration;

/// <summary>Writes each bound call it receives with the game time (one decimal) at which it came.</summary>
public sealed class Recorder : Behaviour
{
    public List<string> Journal = new();
    public List<long> Frames = new();

    public void Say(string text)
    {
        Journal.Add($"{text}@{Time.NowExact:0.0}");
        Frames.Add(Time.FrameCount);
    }
}
