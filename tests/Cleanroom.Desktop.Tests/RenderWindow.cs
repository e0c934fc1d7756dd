using System.Collections.Concurrent;
using Raylib_cs;

namespace Cleanroom.Desktop.Tests;

/// <summary>
/// A small hidden raylib window in the test process, for renderer tests that build their scene in
/// code. OpenGL belongs to the thread that made the window, so every call runs on that thread.
/// </summary>
public sealed class RenderWindow : IDisposable
{
    public const int Width = 320;
    public const int Height = 180;

    private readonly BlockingCollection<Action> work = new();
    private readonly Thread thread;
    private readonly TaskCompletionSource<bool> opened = new();

    public RenderWindow()
    {
        thread = new Thread(Loop) { IsBackground = true, Name = "render window" };
        if (Display.Unavailable == null) thread.Start();
        else opened.SetResult(false);
    }

    private void Loop()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Width, Height, "renderer tests");
        opened.SetResult(Raylib.IsWindowReady());
        foreach (var item in work.GetConsumingEnumerable()) item();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }

    /// <summary>Gives the window another size (call on its thread), drawing empty frames until raylib has taken it up.</summary>
    public static void Resize(int width, int height)
    {
        Raylib.SetWindowSize(width, height);
        for (var i = 0; i < 3; i++)
        {
            Raylib.BeginDrawing();
            Raylib.EndDrawing();
        }
    }

    /// <summary>Runs on the window's thread; what it throws is thrown here.</summary>
    public T Run<T>(Func<T> action)
    {
        if (!opened.Task.Result) throw new InvalidOperationException("the test window did not open");
        var done = new TaskCompletionSource<T>();
        work.Add(() =>
        {
            try { done.SetResult(action()); }
            catch (Exception ex) { done.SetException(ex); }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    public void Run(Action action) => Run(() =>
    {
        action();
        return true;
    });

    public void Dispose()
    {
        work.CompleteAdding();
        if (thread.IsAlive) thread.Join();
    }
}
