/*
 * Defines the autoplay console command and plays the walkthrough it names. Create declares and
 * checks the options, then Run opens a session, loads the walkthrough file, hands a runner to
 * Headless or InWindow, and turns the result into a console line and an exit code. Both ways of
 * playing go through Begin, which adds the runner and starts the scene, and call Watch after each
 * frame to stop a play that must not go on. Both advance the engine in steps of
 * HeadlessRun.FrameTime, so the window changes the pace of the play but not the length of its
 * frames.
 */
using System.CommandLine;
using System.Diagnostics;
using Cleanroom.Narration;
using Cleanroom.Platform;
using Cleanroom.Platform.XR;
using Raylib_cs;

namespace Cleanroom.Desktop;

/// <summary>
/// "cleanroom autoplay SCENE [--window] [--speed X]": plays content/walkthroughs/SCENE.yaml through
/// the simulated devices. Headless it runs as fast as it can and exits 0 when every step succeeded
/// and the narration reached its last step, 1 naming the step that failed and why. With --window
/// it plays visibly, as a demonstration, at the given speed.
/// </summary>
public static class AutoplayCommand
{
    /// <summary>Seconds of game time a walkthrough may take in all, unless --limit says otherwise.</summary>
    public const double DefaultLimit = 600;

    /// <summary>Seconds the window stays open after the walkthrough, so its end can be seen.</summary>
    private const double LingerSeconds = 3;

    /// <summary>
    /// The option objects are captured by both the validator and the action below, which read their
    /// values back through them. Rules that join several options live in the validator; the
    /// fallback values are applied in the action.
    /// </summary>
    public static Command Create()
    {
        var scene = new Argument<string>("SCENE") { Description = "The walkthrough to play: content/walkthroughs/SCENE.yaml" };
        var window = new Option<bool>("--window") { Description = "Play in the window, visibly (default: headless, as fast as possible)" };
        var speed = NumberOption.Create("--speed", "With --window: game seconds per real second (default 1)");
        var limit = NumberOption.Create("--limit", $"Seconds of game time the walkthrough may take (default {DefaultLimit})");
        var content = new Option<string?>("--content") { Description = "Content folder (default: content/ of the working folder or above the program)" };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for stored settings and the log (default: $XDG_DATA_HOME/cleanroom)" };
        var seed = new Option<int?>("--seed") { Description = "Seed of the shared random generator (default 12345, so runs repeat)" };
        var screenshot = new Option<string?>("--screenshot") { Description = "With --window: save a PNG of the window at the game time given by --at, then stop" };
        var at = NumberOption.Create("--at", "With --screenshot: seconds of game time at which to take it");
        var desktop = new Option<bool>("--desktop") { Description = $"Play the walkthrough in desktop terms (content/{Walkthrough.Folder}/{DesktopFolder}/SCENE.yaml) through the desktop mode: aim, click, walk, keys" };
        var verbose = new Option<bool>("--verbose") { Description = "Show debug lines (each frame's and contact's) on the console too; the log file always has them" };
        var graphics = new GraphicsOptions();
        var fpsReport = new Option<bool>("--fps-report") { Description = "With --window: draw as often as the machine can (no frame cap) and print the pictures drawn per second of the wall clock at the end" };
        var command = new Command("autoplay", "Play a scene's walkthrough through the simulated XR devices; exit 0 when it succeeds, 1 naming the failed step");
        command.Arguments.Add(scene);
        foreach (var o in new Option[] { window, speed, limit, content, dataDir, seed, screenshot, at, desktop, verbose, fpsReport }) command.Options.Add(o);
        graphics.AddTo(command);
        // Each check adds its error and goes on, so one attempt can report several mistakes.
        command.Validators.Add(result =>
        {
            var name = result.GetValue(scene) ?? "";
            if (!IsPlainName(name)) result.AddError($"\"{name}\" is not a scene name (letters, digits, '-' and '_' only)");
            if (NumberOption.Read(result, speed) is { } s)
            {
                if (!result.GetValue(window)) result.AddError("--speed needs --window; headless runs as fast as it can");
                // Written as a negated range so that NaN, for which every comparison is false, is
                // refused too. 8 passes; 0 and 8.5 do not.
                if (!(s > 0 && s <= 8)) result.AddError("--speed must be above 0 and at most 8");
            }
            if (NumberOption.Read(result, limit) is { } l && !(l > 0)) result.AddError("--limit must be more than zero seconds");
            var shot = result.GetValue(screenshot);
            if (shot != null && !result.GetValue(window)) result.AddError("--screenshot needs --window");
            if (shot != null && !shot.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) result.AddError($"--screenshot saves a PNG; \"{shot}\" does not end in .png");
            // Compares whether each option is present, not its value, so --at 0 counts as given.
            // Either one without the other is an error.
            if ((shot == null) != (result.GetResult(at) == null)) result.AddError("--screenshot and --at go together");
            if (NumberOption.Read(result, at) is { } when && !(when >= 0)) result.AddError("--at must be zero or more seconds");
            if (result.GetValue(fpsReport) && !result.GetValue(window)) result.AddError("--fps-report needs --window");
        });
        command.SetAction(r => Run(
            r.GetValue(scene)!,
            r.GetValue(desktop),
            new RunOptions { ContentDir = r.GetValue(content), DataDir = r.GetValue(dataDir), Seed = r.GetValue(seed) ?? 12345, Verbose = r.GetValue(verbose), Msaa = graphics.MsaaOf(r), Shadows = graphics.ShadowsOf(r), PixelLight = graphics.PixelLightOf(r) },
            r.GetValue(window),
            r.GetValue(speed) ?? 1,
            r.GetValue(limit) ?? DefaultLimit,
            r.GetValue(screenshot) is { } shot ? new Screenshot(shot, r.GetValue(at) ?? 0) : null,
            r.GetValue(fpsReport)));
        return command;
    }

    // Names only: the name becomes a file path, so nothing may lead out of the walkthroughs folder.
    private static bool IsPlainName(string name) =>
        name.Length > 0 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>Where the active scene's chapter sequencer stands; null when the scene has none.</summary>
    public static WalkthroughNarration? NarrationOf(Engine engine)
    {
        // Works out a fresh snapshot at each call. The runner is given this method rather than a
        // value because it is created before the scene, and so the sequencer, has been started.
        if (engine.FindFirst<NarrationSequencer>() is not { } narration) return null;
        return new WalkthroughNarration(narration.indexChapter, narration.indexAudioInsideChapter, narration.ChapterCount, narration.StepCount, narration.StepName);
    }

    /// <summary>The walkthroughs in desktop terms, beside the device ones.</summary>
    public const string DesktopFolder = "desktop";

    /// <summary>
    /// Returns the process's exit code: 0 for success, 1 for a walkthrough that is missing,
    /// unusable or failed, WindowRun.NoWindow when no window could be opened, and the signal's own
    /// code when one asked the program to stop.
    /// </summary>
    private static int Run(string scene, bool desktop, RunOptions options, bool window, double speed, double limit, Screenshot? screenshot, bool fpsReport)
    {
        using var session = Session.Start(options);
        var engine = session.Engine;
        if (session.ContentDir == null) return 1;
        var folder = desktop ? Path.Combine(Walkthrough.Folder, DesktopFolder) : Walkthrough.Folder;
        var file = Path.Combine(session.ContentDir, folder, scene + ".yaml");
        // For messages only: forward slashes make the path read the same on every platform.
        var shown = $"{folder.Replace('\\', '/')}/{scene}.yaml";
        if (!File.Exists(file))
        {
            Console.Error.WriteLine($"autoplay {scene}: there is no walkthrough {shown} in {session.ContentDir}");
            return 1;
        }
        var walkthrough = Walkthrough.Load(file, shown, out var problems);
        if (walkthrough == null)
        {
            foreach (var p in problems) Console.Error.WriteLine(p);
            Console.Error.WriteLine($"autoplay {scene}: the walkthrough cannot be played");
            return 1;
        }

        // The folder a file lies in does not prove which terms it is written in, so the file's own
        // mode must agree with the option before anything is installed or played.
        if (walkthrough.Desktop != desktop)
        {
            Console.Error.WriteLine(desktop
                ? $"autoplay {scene}: {shown} is not in desktop terms (it needs \"mode: desktop\")"
                : $"autoplay {scene}: {shown} is in desktop terms; play it with --desktop");
            return 1;
        }
        // Has to come before InWindow, which looks the mode up in the engine to connect its input
        // feed and its overlay.
        if (desktop) DesktopMode.Install(engine);
        var runner = new WalkthroughRunner(walkthrough, NarrationOf);
        var result = window ? InWindow(session, runner, options.GraphicsOf(engine.Settings), speed, limit, screenshot, fpsReport ? new FrameRateReport() : null) : Headless(session, runner, limit);
        // Only InWindow returns null, and only when its window did not open.
        if (result == null) return WindowRun.NoWindow;
        // Looked at before the result, so a signal decides the exit code even if it came after the
        // walkthrough had ended, while the window was lingering.
        if (session.Signals.Requested)
        {
            engine.Log.Warning(session.Signals.StopMessage(engine));
            Console.WriteLine($"autoplay {scene}: {result.Message}");
            return session.Signals.ExitCode;
        }
        // With a screenshot, success means that the picture was saved. The play usually breaks off
        // midway for it, so the walkthrough's own result would say little here.
        if (screenshot != null)
        {
            Console.WriteLine($"autoplay {scene}: {(screenshot.Saved ? $"screenshot saved to {screenshot.Path}" : "no screenshot was saved")}; the walkthrough stood at {runner.Result?.FailedStep?.ToString() ?? "its end"}");
            return screenshot.Saved ? 0 : 1;
        }
        Console.WriteLine($"autoplay {scene}: {(result.Succeeded ? "succeeded" : "failed")}: {result.Message}");
        return result.Succeeded ? 0 : 1;
    }

    /// <summary>
    /// On failure it stops the runner with a reason before returning false, so the caller can skip
    /// its loop and still have a result to hand back.
    /// </summary>
    private static bool Begin(Session session, WalkthroughRunner runner)
    {
        session.Engine.AddSystem(runner);
        if (session.StartScene(runner.Walkthrough.Scene)) return true;
        runner.Stop($"the scene {runner.Walkthrough.Scene} did not load");
        return false;
    }

    /// <summary>
    /// Does nothing once the runner has finished, so a late signal or the time limit cannot replace
    /// the outcome. The checks run in order of precedence and only the first that applies gives its
    /// reason: a signal, then a quit, then the limit.
    /// </summary>
    private static void Watch(Session session, WalkthroughRunner runner, double limit)
    {
        var engine = session.Engine;
        if (runner.Finished) return;
        if (session.Signals.Requested) runner.Stop(session.Signals.StopMessage(engine));
        else if (engine.QuitRequested) runner.Stop("the program quit before the walkthrough ended");
        else if (engine.Time.NowExact >= limit) runner.Stop($"the walkthrough did not end within {limit:0.###} s of game time");
    }

    /// <summary>
    /// Runs frames back to back without waiting for the clock. The loop ends only when the runner
    /// is finished, and a failed Begin has already stopped it, which is what the non-null Result at
    /// the end relies on.
    /// </summary>
    private static WalkthroughResult Headless(Session session, WalkthroughRunner runner, double limit)
    {
        var engine = session.Engine;
        if (Begin(session, runner))
        {
            while (!runner.Finished)
            {
                engine.RunFrame(HeadlessRun.FrameTime);
                Watch(session, runner, limit);
            }
        }
        engine.Log.Info($"ran {engine.Time.FrameCount} frames, {engine.Time.NowExact:0.###} s of game time");
        return runner.Result!;
    }

    /// <summary>
    /// Returns null, with nothing else set up, when the window cannot be opened. Otherwise it plays
    /// until one of the loop's exits, closes the window and returns the result.
    /// </summary>
    private static WalkthroughResult? InWindow(Session session, WalkthroughRunner runner, GraphicsSettings graphics, double speed, double limit, Screenshot? screenshot, FrameRateReport? report)
    {
        var engine = session.Engine;
        if (!WindowStart.Open($"Cleanroom Trainer: walkthrough of {runner.Walkthrough.Scene}", engine, "autoplay without --window runs headless", WindowRun.Width, WindowRun.Height, graphics)) return null;
        // Raylib closes the window on Escape by default; without this, that key would end the
        // play.
        Raylib.SetExitKey(KeyboardKey.Null);
        // 0 lifts the frame cap, so that the report measures what the machine can draw and not the
        // target rate.
        Raylib.SetTargetFPS(report != null ? 0 : WindowRun.TargetFps);
        var fonts = UiFonts.Load(session.ContentDir, engine.Log);
        var input = engine.AddSystem(new DesktopInput { CursorFollowsMode = false });
        if (engine.GetSystem<DesktopMode>() is { } mode) input.AddFeed(new DesktopModeFeed(mode));
        var renderer = engine.AddSystem(new SceneRenderer(fonts, input) { Shadows = graphics.ShadowsOn(NativeMessages.GlRenderer), PixelLight = graphics.PixelLightOn(NativeMessages.GlRenderer) });
        engine.Log.Info(graphics.Describe(NativeMessages.GlRenderer));
        if (engine.GetSystem<DesktopMode>() is { } playing) renderer.Overlays.Add(new PlayOverlay(engine, playing, renderer));
        // The walkthrough turns the head; the mouse only watches.
        XRDeviceSimulator.Of(engine).mouseLook = false;

        // Game time moves in the headless loop's fixed frames; the picture is drawn between them.
        renderer.DrawsInFrame = false;
        // MaxValue means that the closing wait has not begun; the end of the walkthrough replaces
        // it with a real time, once.
        var lingerUntil = double.MaxValue;
        if (Begin(session, runner))
        {
            // Turns the wall-clock seconds since the last pass into the number of fixed frames now
            // due. At speed 2, half a second of real time stands for one second of game time.
            var pacer = new FixedPacer(speed, HeadlessRun.FrameTime);
            var clock = Stopwatch.StartNew();
            var last = 0.0;
            while (!Raylib.WindowShouldClose() && !engine.QuitRequested && !session.Signals.Requested && clock.Elapsed.TotalSeconds < lingerUntil)
            {
                var now = clock.Elapsed.TotalSeconds;
                var due = pacer.Due(now - last);
                last = now;
                // Tested before every frame, so a pass with several frames due stops as soon as
                // the walkthrough ends. From then on no frame is run: the window goes on drawing,
                // but game time stands still.
                for (var i = 0; i < due && !runner.Finished && !session.Signals.Requested; i++)
                {
                    // Stops short so that game time cannot run past the requested moment before
                    // the picture is drawn. The small tolerance absorbs rounding: for --at 2, a
                    // clock at 1.9999999995 counts as there. With --at 0 the first picture comes
                    // before any frame of this loop.
                    if (screenshot != null && engine.Time.NowExact + 1e-9 >= screenshot.At) break;
                    engine.RunFrame(HeadlessRun.FrameTime);
                    Watch(session, runner, limit);
                }
                Raylib.BeginDrawing();
                renderer.Draw();
                // Has to sit between Draw and EndDrawing: the picture is complete by then and has
                // not yet been swapped to the screen. Without a screenshot the null compares as
                // false.
                var shot = screenshot?.TakeIfDue(engine) == true;
                Raylib.EndDrawing();
                // Pictures drawn during the closing wait show a still scene and would distort the
                // rate, so they are left out.
                if (!runner.Finished) report?.Drawn(clock.Elapsed.TotalSeconds);
                if (shot) break;
                // Set on the first pass that finds the runner finished: an end seen at 40 s closes
                // the window at about 43 s.
                if (runner.Finished && lingerUntil == double.MaxValue) lingerUntil = clock.Elapsed.TotalSeconds + LingerSeconds;
            }
            // The loop can also end through a signal or a quit that came between frames. Watch
            // names those causes first; the call after it covers what remains, a closed window.
            // The order counts on a finished runner keeping its first result.
            Watch(session, runner, limit);
            runner.Stop("the window was closed before the walkthrough ended");
            if (report != null) Console.WriteLine($"autoplay {runner.Walkthrough.Scene}: {report.Summary(Raylib.GetScreenWidth(), Raylib.GetScreenHeight())}");
        }
        // The renderer and the fonts hold graphics resources, so they are released while the
        // window, and with it the graphics context, still exists.
        renderer.Dispose();
        fonts.Dispose();
        Raylib.CloseWindow();
        return runner.Result!;
    }
}
