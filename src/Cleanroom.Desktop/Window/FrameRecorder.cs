using Cleanroom.Platform;
using Raylib_cs;

namespace Cleanroom.Desktop;

/// <summary>
/// Writes the window as numbered PNG frames (0001.png, 0002.png …), one per drawn frame, while the
/// game advances by exactly one frame's share of a second each time: the pictures of a video of
/// the program's own scenes, at the same game times on every run.
/// </summary>
public sealed class FrameRecorder
{
    private readonly int total;
    private int written;

    public FrameRecorder(string dir, double framesPerSecond, double seconds)
    {
        Dir = Path.GetFullPath(dir);
        FrameTime = (float)(1 / framesPerSecond);
        total = Math.Max(1, (int)Math.Round(seconds * framesPerSecond));
    }

    public string Dir { get; }

    public float FrameTime { get; }

    public bool Failed { get; private set; }

    /// <summary>Writes the frame just drawn; true when the last one is written or writing failed.</summary>
    public bool Take(Engine engine)
    {
        if (written == 0)
        {
            try
            {
                Directory.CreateDirectory(Dir);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                engine.Log.Error($"{Dir}: the frames' folder cannot be made: {ex.Message}");
                Failed = true;
                return true;
            }
        }
        var path = Path.Combine(Dir, $"{written + 1:0000}.png");
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var saved = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (!saved)
        {
            engine.Log.Error($"{path}: the frame could not be written");
            Failed = true;
            return true;
        }
        written++;
        if (written < total) return false;
        engine.Log.Info($"{written} frames written to {Dir} up to {engine.Time.NowExact:0.000} s");
        return true;
    }
}
