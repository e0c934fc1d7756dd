namespace Cleanroom.Platform;

public sealed class EngineOptions
{
    /// <summary>Folder for stored settings and the log file; null keeps settings in memory only.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Seed of the shared random generator; null seeds from the clock.</summary>
    public int? Seed { get; init; }

    /// <summary>Seconds between physics steps.</summary>
    public float FixedDeltaTime { get; init; } = 1f / 90f;
}
