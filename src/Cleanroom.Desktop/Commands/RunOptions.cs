namespace Cleanroom.Desktop;

/// <summary>What a run of the trainer was asked to do, as read from the command line.</summary>
public sealed record RunOptions
{
    /// <summary>Scene to start in; null starts build index 0.</summary>
    public string? Scene { get; init; }

    /// <summary>The content folder; null finds <c>content/</c> from the working folder or the program's folder upwards.</summary>
    public string? ContentDir { get; init; }

    public string? DataDir { get; init; }

    public int? Seed { get; init; }

    /// <summary>A PNG file to save the window to, at <see cref="ScreenshotAt"/> seconds of game time, before exiting.</summary>
    public string? Screenshot { get; init; }

    public double ScreenshotAt { get; init; }

    public bool Headless { get; init; }

    /// <summary>A folder to write the window into as numbered PNG frames (0001.png …), one per frame of <see cref="FramesPerSecond"/>, for <see cref="HeadlessSeconds"/> of game time.</summary>
    public string? FramesDir { get; init; }

    /// <summary>Frames per second of game time when writing frames; each frame advances the game by exactly its share.</summary>
    public double FramesPerSecond { get; init; } = 10;

    /// <summary>The window's size in pixels when it opens.</summary>
    public int WindowWidth { get; init; } = WindowRun.Width;

    public int WindowHeight { get; init; } = WindowRun.Height;

    /// <summary>Debug lines (those that repeat every frame or contact) go to the console too, not only to the log file.</summary>
    public bool Verbose { get; init; }

    /// <summary>Anti-aliasing for this run, over the stored setting; null keeps the setting.</summary>
    public GraphicsChoice? Msaa { get; init; }

    /// <summary>The main light's shadows for this run, over the stored setting; null keeps the setting.</summary>
    public GraphicsChoice? Shadows { get; init; }

    /// <summary>Light per pixel for this run, over the stored setting; null keeps the setting.</summary>
    public GraphicsChoice? PixelLight { get; init; }

    /// <summary>The stored graphics settings with this run's choices over them.</summary>
    public GraphicsSettings GraphicsOf(Cleanroom.Platform.StoredSettings store)
    {
        var settings = GraphicsSettings.From(store);
        if (Msaa is { } msaa) settings.Msaa = msaa;
        if (Shadows is { } shadows) settings.Shadows = shadows;
        if (PixelLight is { } pixelLight) settings.PixelLight = pixelLight;
        return settings;
    }

    /// <summary>Seconds of game time a headless run, or a run writing frames, covers.</summary>
    public double HeadlessSeconds { get; init; } = 10;
}
