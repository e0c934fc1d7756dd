namespace Cleanroom.Desktop;

/// <summary>
/// Paces fixed frames of game time against the wall clock, for a walkthrough shown in the window:
/// game time moves only in whole fixed frames, as headless, so the same walkthrough gives the same
/// timeline at every speed; the window draws once between batches of frames, as often as it can.
/// When drawing falls far behind, the game slows down rather than piling up frames.
/// </summary>
public sealed class FixedPacer
{
    private readonly double speed;
    private readonly double frameTime;
    private readonly int maxPerDraw;
    private double owed;

    /// <param name="speed">Game seconds per real second.</param>
    /// <param name="frameTime">Seconds of game time in a frame.</param>
    /// <param name="maxBehind">Seconds of game time at most run between two drawn pictures.</param>
    public FixedPacer(double speed, double frameTime, double maxBehind = 0.25)
    {
        this.speed = speed;
        this.frameTime = frameTime;
        maxPerDraw = Math.Max(1, (int)Math.Ceiling(maxBehind / frameTime));
    }

    /// <summary>Game frames due after <paramref name="realSeconds"/> more of the wall clock.</summary>
    public int Due(double realSeconds)
    {
        owed += Math.Max(0, realSeconds) * speed;
        var due = (int)Math.Floor((owed + 1e-9) / frameTime);
        if (due > maxPerDraw)
        {
            due = maxPerDraw;
            owed = due * frameTime; // what cannot be caught up is let go
        }
        owed -= due * frameTime;
        return due;
    }
}
