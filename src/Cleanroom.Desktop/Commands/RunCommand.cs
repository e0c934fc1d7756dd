/*
 * Defines the trainer's start options, checks how they combine and starts the run. The constructor
 * sets up the run command through AddTo, which can equally be given another command; the option
 * objects are then shared between them. After a valid parse the action copies the values into a
 * RunOptions and hands it to HeadlessRun or WindowRun, whose result becomes the exit code. The
 * validator collects errors instead of stopping at the first, so one attempt can show several.
 */
using System.CommandLine;

namespace Cleanroom.Desktop;

/// <summary>
/// The <c>run</c> command and its options. The root command takes the same options, so that the
/// program runs the trainer when no command is named.
/// </summary>
public sealed class RunCommand
{
    private readonly Option<string?> scene = new("--scene") { Description = "Scene to start in (default: build index 0 of content/build.yaml)" };
    private readonly Option<string?> content = new("--content") { Description = "Content folder (default: content/ of the working folder or above the program)" };
    private readonly Option<string?> dataDir = new("--data-dir") { Description = "Folder for stored settings and the log (default: $XDG_DATA_HOME/cleanroom)" };
    private readonly Option<int?> seed = new("--seed") { Description = "Seed of the shared random generator, for reproducible runs" };
    private readonly Option<string?> screenshot = new("--screenshot") { Description = "Save a PNG of the window at the game time given by --at, then exit" };
    private readonly Option<double?> at = NumberOption.Create("--at", "With --screenshot: seconds of game time at which to take it (default 0: the first frame)");
    private readonly Option<bool> headless = new("--headless") { Description = "Run the frame loop with no window and print the log with game times" };
    private readonly Option<double?> forSeconds = NumberOption.Create("--for", "With --headless: seconds of game time to run (default 10)");
    private readonly Option<string?> frames = new("--frames") { Description = "Write the window into this folder as numbered PNG frames (0001.png …) for --for seconds of game time, then exit" };
    private readonly Option<double?> fps = NumberOption.Create("--fps", $"With --frames: frames per second of game time (default 10, {MinimumFps:0} to {MaximumFps:0})");
    private readonly Option<string?> size = new("--size") { Description = $"The window's size in pixels when it opens, as WIDTHxHEIGHT (default {WindowRun.Width}x{WindowRun.Height})" };
    private readonly GraphicsOptions graphics = new();
    private readonly Option<bool> verbose = new("--verbose") { Description = "Show debug lines (each frame's and contact's) on the console too; the log file always has them" };

    public RunCommand()
    {
        Command = new Command("run", "Run the trainer in a window (the default command)");
        AddTo(Command);
    }

    public Command Command { get; }

    /// <summary>
    /// Both limits are themselves allowed, and they feed the option's description as well as its
    /// check.
    /// </summary>
    public const double MinimumFps = 10;
    public const double MaximumFps = 90;

    public const int MinimumSide = 200;
    public const int MaximumSide = 16384;

    /// <summary>"900x500" as (900, 500); null when it is not such a size.</summary>
    public static (int Width, int Height)? ParseSize(string text)
    {
        // Exactly one x or X must part the text, and NumberStyles.None admits digits alone. So
        // "900 x 500", "+900x500" and "900x500x2" all give null, as does a number too large for an
        // int.
        var parts = text.Split('x', 'X');
        if (parts.Length != 2) return null;
        var style = System.Globalization.NumberStyles.None;
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        if (!int.TryParse(parts[0], style, culture, out var w) || !int.TryParse(parts[1], style, culture, out var h)) return null;
        // The limits are inclusive and hold for each side alone: 200x16384 passes, 199x500 does
        // not.
        if (w < MinimumSide || h < MinimumSide || w > MaximumSide || h > MaximumSide) return null;
        return (w, h);
    }

    /// <summary>Adds the options, their checks and the run action to a command.</summary>
    public void AddTo(Command command)
    {
        foreach (var o in new Option[] { scene, content, dataDir, seed, screenshot, at, headless, forSeconds, verbose, size, frames, fps }) command.Options.Add(o);
        graphics.AddTo(command);
        command.Validators.Add(result =>
        {
            var shot = result.GetValue(screenshot);
            // Read stands in for GetValue because getting a number that did not parse throws. It
            // gives null then, so the checks below are skipped and the user sees only the parse
            // error.
            if (NumberOption.Read(result, at) is { } when)
            {
                if (shot == null) result.AddError("--at needs --screenshot FILE");
                if (when < 0 || double.IsNaN(when)) result.AddError("--at must be zero or more seconds");
            }
            if (shot != null && !shot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                result.AddError($"--screenshot saves a PNG; \"{shot}\" does not end in .png");
            var isHeadless = result.GetValue(headless);
            var framesDir = result.GetValue(frames);
            if (framesDir != null && isHeadless) result.AddError("--frames needs the window; leave out --headless");
            if (framesDir != null && shot != null) result.AddError("--frames and --screenshot do not go together");
            if (NumberOption.Read(result, fps) is { } rate)
            {
                if (framesDir == null) result.AddError("--fps needs --frames DIR");
                if (rate < MinimumFps || rate > MaximumFps) result.AddError($"--fps must be from {MinimumFps:0} to {MaximumFps:0} frames per second");
            }
            // The length serves two modes, a headless run and a series of frames, so either one is
            // enough to allow it.
            if (NumberOption.Read(result, forSeconds) is { } secs)
            {
                if (!isHeadless && framesDir == null) result.AddError("--for needs --headless or --frames");
                // The tests run from short to long and report only the first that fails. With
                // frames of 1/90 s, 0.005 s is 0.45 of a frame, rounds to 0 and is refused, while
                // 0.01 s is 0.9 and counts as one frame. The upper limit keeps the frame count
                // within an int.
                if (secs <= 0) result.AddError("--for must be more than zero seconds");
                else if (HeadlessRun.FramesFor(secs) < 1) result.AddError($"--for must cover at least one frame ({HeadlessRun.FrameTime:0.####} s)");
                else if (secs > HeadlessRun.MaxSeconds) result.AddError($"--for must be at most {HeadlessRun.MaxSeconds:0} s of game time");
            }
            if (isHeadless && shot != null) result.AddError("--screenshot needs the window; leave out --headless");
            if (result.GetValue(size) is { } wanted)
            {
                // The parsed size is used here only to find an error; the action parses the text
                // again for its width and height.
                if (ParseSize(wanted) == null) result.AddError($"--size takes WIDTHxHEIGHT in pixels, each from {MinimumSide} to {MaximumSide}, such as 900x500; \"{wanted}\" is not one");
                if (isHeadless) result.AddError("--size needs the window; leave out --headless");
            }
        });
        command.SetAction(r =>
        {
            // The checks have passed by now, so a null value means that the option was not given.
            // The start time, frame rate, length and window size get their defaults here, and the
            // option descriptions repeat these numbers, so change both together. Scene, folders,
            // seed and graphics choices stay null for the run to settle.
            var options = new RunOptions
            {
                Scene = r.GetValue(scene),
                ContentDir = r.GetValue(content),
                DataDir = r.GetValue(dataDir),
                Seed = r.GetValue(seed),
                Screenshot = r.GetValue(screenshot),
                ScreenshotAt = r.GetValue(at) ?? 0,
                Headless = r.GetValue(headless),
                FramesDir = r.GetValue(frames),
                FramesPerSecond = r.GetValue(fps) ?? 10,
                HeadlessSeconds = r.GetValue(forSeconds) ?? 10,
                Verbose = r.GetValue(verbose),
                Msaa = graphics.MsaaOf(r),
                Shadows = graphics.ShadowsOf(r),
                PixelLight = graphics.PixelLightOf(r),
                WindowWidth = r.GetValue(size) is { } s && ParseSize(s) is { } wh ? wh.Width : WindowRun.Width,
                WindowHeight = r.GetValue(size) is { } t && ParseSize(t) is { } hh ? hh.Height : WindowRun.Height,
            };
            return options.Headless ? HeadlessRun.Run(options) : WindowRun.Run(options);
        });
    }
}
