namespace Cleanroom.Desktop;

/// <summary>Runs the frame loop with no window, in fixed frames of 1/90 s, printing the log with game times.</summary>
public static class HeadlessRun
{
    public const float FrameTime = 1f / 90f;

    /// <summary>The longest run asked for: as many frames as a frame counter holds.</summary>
    public static readonly double MaxSeconds = Math.Floor(int.MaxValue * (double)FrameTime);

    /// <summary>Fixed frames in a run of the given seconds of game time.</summary>
    public static double FramesFor(double seconds) => Math.Round(seconds / FrameTime);

    public static int Run(RunOptions options)
    {
        using var session = Session.Start(options);
        var engine = session.Engine;
        session.StartScene(options.Scene);

        var frames = (int)FramesFor(options.HeadlessSeconds);
        for (var i = 0; i < frames && !engine.QuitRequested && !session.Signals.Requested; i++) engine.RunFrame(FrameTime);
        if (session.Signals.Requested)
        {
            engine.Log.Warning(session.Signals.StopMessage(engine));
            return session.Signals.ExitCode;
        }

        engine.Log.Info($"ran {engine.Time.FrameCount} frames, {engine.Time.NowExact:0.###} s of game time");
        if (session.StartProblems.Count == 0) return 0;
        engine.Log.Error(session.ContentDir == null ? "the run failed: there is no content folder" : "the run failed: its start scene could not be loaded");
        return 1;
    }
}
