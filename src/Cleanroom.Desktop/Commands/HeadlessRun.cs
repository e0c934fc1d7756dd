namespace Cleanroom.Desktop;

/// <summary>Runs the frame loop with no window, in fixed frames of 1/90 s, printing the log with game times.</summary>
public static class HeadlessRun
{
    public const float FrameTime = 1f / 90f;

    public static int Run(RunOptions options)
    {
        using var session = Session.Start(options);
        var engine = session.Engine;
        session.StartScene(options.Scene);

        var frames = (int)Math.Round(options.HeadlessSeconds / FrameTime);
        for (var i = 0; i < frames && !engine.QuitRequested; i++) engine.RunFrame(FrameTime);

        engine.Log.Info($"ran {engine.Time.FrameCount} frames, {engine.Time.NowExact:0.###} s of game time");
        return 0;
    }
}
