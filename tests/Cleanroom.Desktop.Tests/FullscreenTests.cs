/*
 * Checks on a real window that fullscreen covers the monitor and that leaving it restores the
 * earlier size and place, once through the F11 key in a drawn scene and once through
 * Fullscreen.Set. The RenderWindow comes from the collection fixture and is shared with other
 * tests, so each test does its work inside window.Run and puts the window back in a finally block.
 * Changes of the window arrive with later events, so a few empty frames are drawn before its size
 * or place is read.
 */
using System.Numerics;
using Cleanroom.Platform.Input;
using Raylib_cs;

namespace Cleanroom.Desktop.Tests;

[Collection(RenderWindowCollection.Name)]
public sealed class FullscreenTests
{
    private readonly RenderWindow window;

    public FullscreenTests(RenderWindow window)
    {
        this.window = window;
    }

    /// <summary>
    /// Draws five empty frames. Raylib takes in the window system's events in EndDrawing, so
    /// without them the size and place read next could still be the old ones.
    /// </summary>
    private static void Settle()
    {
        for (var i = 0; i < 5; i++)
        {
            Raylib.BeginDrawing();
            Raylib.EndDrawing();
        }
    }

    [WindowFact]
    public void F11FillsTheMonitorAndAgainBringsBackTheWindowsSizeAndPlace()
    {
        window.Run(() =>
        {
            using var scene = new RenderScene();
            // As the program's window: resizable.
            Raylib.SetWindowState(ConfigFlags.ResizableWindow);
            // Moved away from the corner, so that coming back to this place differs from staying
            // where fullscreen put the window.
            Raylib.SetWindowPosition(60, 40);
            Settle();
            // Read back and not assumed to be 60, 40, as a window manager may shift the window,
            // for instance by its frame.
            var place = Raylib.GetWindowPosition();
            var monitor = Raylib.GetCurrentMonitor();
            var script = InputSystem.Of(scene.Loop.Engine).Script;
            try
            {
                // The key is down for one drawn frame and up for the next, which makes a single
                // press; the second press below can then count as a new one.
                script.Press(Key.F11);
                scene.Draw();
                script.Release(Key.F11);
                scene.Draw();
                Settle();
                Assert.Equal((Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor)), (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));

                script.Press(Key.F11);
                scene.Draw();
                script.Release(Key.F11);
                scene.Draw();
                Settle();
                Assert.Equal((RenderWindow.Width, RenderWindow.Height), (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
                Assert.Equal(place, Raylib.GetWindowPosition());
                // Size and place could be right while the window still lacks its border, so that
                // state is checked separately.
                Assert.False(Raylib.IsWindowState(ConfigFlags.UndecoratedWindow));
            }
            finally
            {
                // Runs after a failed check too, so that the next test does not inherit a
                // resizable, borderless or monitor-sized window.
                Raylib.ClearWindowState(ConfigFlags.ResizableWindow | ConfigFlags.UndecoratedWindow);
                RenderWindow.Resize(RenderWindow.Width, RenderWindow.Height);
            }
        });
    }

    [WindowFact]
    public void FullscreenCoversTheMonitorAndWindowedGoesBackToTheSizeAndPlaceBefore()
    {
        window.Run(() =>
        {
            Raylib.SetWindowPosition(40, 30);
            var before = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.GetWindowPosition());
            var monitor = Raylib.GetCurrentMonitor();
            // The window system tells the new size with its next events.
            static void Frames()
            {
                for (var i = 0; i < 3; i++)
                {
                    Raylib.BeginDrawing();
                    Raylib.EndDrawing();
                }
            }
            Frames();
            try
            {
                Fullscreen.Set(true);
                Frames();
                Assert.True(Fullscreen.IsOn);
                Assert.Equal((Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor)), (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
                Fullscreen.Set(true); // already on: nothing changes
                Assert.True(Fullscreen.IsOn);
            }
            finally
            {
                // Both the step under test and the clean-up: the window leaves fullscreen even if
                // a check above failed, and the checks below look at the outcome.
                Fullscreen.Set(false);
                Frames();
            }
            Assert.False(Fullscreen.IsOn);
            Assert.Equal(before, (Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.GetWindowPosition()));
        });
    }
}
