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
                Fullscreen.Set(false);
                Frames();
            }
            Assert.False(Fullscreen.IsOn);
            Assert.Equal(before, (Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.GetWindowPosition()));
        });
    }
}
