/*
 * Runs the trainer in a window from start to exit code. Run starts the session, opens the window,
 * then adds input, menus, renderer and sound before the scene starts, because those parts need the
 * window or each other. The loop then runs one engine frame per drawn picture until the window
 * closes, the engine or a signal asks to stop, or a screenshot or recording is done. Shut-down
 * releases sound, renderer and fonts before the window goes.
 */
using System.Diagnostics;
using Cleanroom.Platform.Audio;
using Raylib_cs;

namespace Cleanroom.Desktop;

/// <summary>The trainer in its window: start-up, the frame loop, shut-down.</summary>
public static class WindowRun
{
    public const int Width = 1280;
    public const int Height = 720;
    public const int TargetFps = 90;

    /// <summary>Exit code when no window can be opened (no display).</summary>
    public const int NoWindow = 3;

    public static int Run(RunOptions options)
    {
        var clock = Stopwatch.StartNew();
        using var session = Session.Start(options);
        var engine = session.Engine;

        var graphics = options.GraphicsOf(engine.Settings);
        if (!WindowStart.Open("Cleanroom Trainer", engine, "--headless runs without one", options.WindowWidth, options.WindowHeight, graphics)) return NoWindow;
        Raylib.SetExitKey(KeyboardKey.Null); // Esc frees the mouse; closing is the window's own button
        Raylib.SetTargetFPS(TargetFps);

        var fonts = UiFonts.Load(session.ContentDir, engine.Log);
        var input = engine.AddSystem(new DesktopInput());
        var mode = DesktopMode.Install(engine);
        input.AddFeed(new DesktopModeFeed(mode));
        input.AddFeed(new SimulatorFeed(engine));
        var pause = PauseMenu.Install(engine, mode, Fullscreen.Set);
        if (options.Screenshot != null) pause.OpenAt(options.ScreenshotAt, Environment.GetEnvironmentVariable(PauseMenu.ScreenshotVariable));
        // The stored setting is applied before the handler below is attached, so start-up does not
        // save the settings again.
        Fullscreen.Set(mode.Settings.Fullscreen);
        Fullscreen.Switched += on =>
        {
            mode.Settings.Fullscreen = on;
            mode.Settings.Save();
        };
        // The renderer's name is known only once the window is open, so the shadow and light
        // choices wait until here.
        var renderer = engine.AddSystem(new SceneRenderer(fonts, input) { Shadows = graphics.ShadowsOn(NativeMessages.GlRenderer), PixelLight = graphics.PixelLightOn(NativeMessages.GlRenderer) });
        engine.Log.Info(graphics.Describe(NativeMessages.GlRenderer));
        renderer.Overlays.Add(new PlayOverlay(engine, mode, renderer));
        var sound = RaylibSoundDevice.Open(engine.Log) is { } device ? new DeviceAudioBackend(device, engine.Log) { GainOf = new SoundLevels(engine, mode).GainOf } : null;
        AudioSystem.Of(engine).Backend = sound;
        session.StartScene(options.Scene);
        renderer.StartProblems = session.StartProblems;

        var screenshot = options.Screenshot != null ? new Screenshot(options.Screenshot, options.ScreenshotAt) : null;
        var recorder = options.FramesDir != null ? new FrameRecorder(options.FramesDir, options.FramesPerSecond, options.HeadlessSeconds) : null;
        var firstFrame = true;
        while (!Raylib.WindowShouldClose() && !engine.QuitRequested && !session.Signals.Requested)
        {
            Raylib.BeginDrawing();
            // A recording advances by its fixed frame time, however long a picture really takes to
            // draw.
            engine.RunFrame(recorder?.FrameTime ?? Raylib.GetFrameTime());
            // Pictures are read back after the frame is drawn and before EndDrawing swaps the
            // buffers.
            var done = screenshot?.TakeIfDue(engine) == true || recorder?.Take(engine) == true;
            Raylib.EndDrawing();
            if (firstFrame)
            {
                engine.Log.Info($"first frame drawn {clock.Elapsed.TotalSeconds:0.000} s after start");
                firstFrame = false;
            }
            if (done) break;
        }

        sound?.Dispose();
        // GPU resources are released while the window's OpenGL context still exists.
        renderer.Dispose();
        fonts.Dispose();
        Raylib.CloseWindow();
        if (session.Signals.Requested)
        {
            engine.Log.Warning(session.Signals.StopMessage(engine));
            return session.Signals.ExitCode;
        }
        // A screenshot whose time never came is also unsaved, so closing the window early gives 1
        // as well. A stop by signal has already returned its own code.
        return screenshot is { Saved: false } || recorder is { Failed: true } ? 1 : 0;
    }
}
