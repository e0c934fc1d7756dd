namespace Cleanroom.Desktop;

/// <summary>
/// Counts the pictures a window draws against the wall clock, for a report of the frame rate a
/// machine holds: the first second is left out (shaders compile and meshes upload then). Beside
/// the rate it gives the processor time the program spent per picture, over all its threads (a
/// software renderer draws on the processor): on a machine busy with other work the rate falls,
/// while that time stays a measure of what a picture costs.
/// </summary>
public sealed class FrameRateReport
{
    private const double WarmUp = 1;

    private readonly List<double> frameTimes = new();
    private double? start;
    private double last;
    private TimeSpan processorAtStart;
    private TimeSpan processorAtLast;

    /// <summary>A picture was drawn at <paramref name="now"/> seconds of the wall clock.</summary>
    public void Drawn(double now)
    {
        if (now < WarmUp) return;
        var processor = Environment.CpuUsage.TotalTime; // read without making a Process object each picture
        if (start == null)
        {
            start = now;
            processorAtStart = processor;
        }
        else
        {
            frameTimes.Add(now - last);
        }
        last = now;
        processorAtLast = processor;
    }

    public int Frames => frameTimes.Count;

    public double FramesPerSecond => frameTimes.Count == 0 || start is not { } s || last <= s ? 0 : frameTimes.Count / (last - s);

    /// <summary>Processor time per picture, in seconds, over all the program's threads.</summary>
    public double ProcessorTimePerFrame => Frames == 0 ? 0 : (processorAtLast - processorAtStart).TotalSeconds / Frames;

    /// <summary>The slowest picture's time, in seconds, at the given share of pictures (0.99: 1 in 100 is slower).</summary>
    public double FrameTimeAt(double share)
    {
        if (frameTimes.Count == 0) return 0;
        var sorted = frameTimes.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)Math.Ceiling(share * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    public string Summary(int width, int height) => Frames == 0
        ? "too short to measure the frame rate"
        : $"{FramesPerSecond:0.0} frames per second at {width}x{height} over {Frames} pictures (median {FrameTimeAt(0.5) * 1000:0.0} ms, 1 in 100 slower than {FrameTimeAt(0.99) * 1000:0.0} ms; {ProcessorTimePerFrame * 1000:0.0} ms of processor time per picture)";
}
