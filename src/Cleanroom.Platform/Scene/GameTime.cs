namespace Cleanroom.Platform;

/// <summary>The engine's clocks. Game time is scaled; unscaled time follows the frames as given.</summary>
public sealed class GameTime
{
    public const float MaxDeltaTime = 0.1f;

    private float timeScale = 1f;

    /// <summary>Seconds of game time since the application started.</summary>
    public double NowExact { get; private set; }

    public float Now => (float)NowExact;

    /// <summary>Seconds the current frame (or, inside a fixed step, the fixed step) covers.</summary>
    public float DeltaTime { get; private set; }

    public double UnscaledTimeExact { get; private set; }

    public float UnscaledTime => (float)UnscaledTimeExact;

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Seconds between physics steps; 1/90 s by default.</summary>
    public float FixedDeltaTime { get; set; } = 1f / 90f;

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 ? 0 : value;
    }

    public long FrameCount { get; private set; }

    public bool InFixedStep { get; private set; }

    private float frameDelta;

    internal void BeginFrame(float realDelta)
    {
        if (float.IsNaN(realDelta) || realDelta < 0) realDelta = 0;
        UnscaledDeltaTime = MathF.Min(realDelta, MaxDeltaTime);
        UnscaledTimeExact += UnscaledDeltaTime;
        frameDelta = UnscaledDeltaTime * timeScale;
        DeltaTime = frameDelta;
        NowExact += frameDelta;
        FrameCount++;
    }

    internal void EnterFixedStep()
    {
        InFixedStep = true;
        DeltaTime = FixedDeltaTime;
    }

    internal void LeaveFixedStep()
    {
        InFixedStep = false;
        DeltaTime = frameDelta;
    }
}
