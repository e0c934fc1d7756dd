using Cleanroom.Platform;
using Raylib_cs;

namespace Cleanroom.Desktop;

/// <summary>A PNG of the window to save at a game time; taken after the frame is drawn and before it is shown.</summary>
public sealed class Screenshot
{
    public Screenshot(string path, double at)
    {
        Path = System.IO.Path.GetFullPath(path);
        At = at;
    }

    public string Path { get; }

    public double At { get; }

    public bool Taken { get; private set; }

    public bool Saved { get; private set; }

    /// <summary>Saves the picture if its time has come; true once it has been taken (saved or not).</summary>
    public bool TakeIfDue(Engine engine)
    {
        if (Taken || engine.Time.NowExact + 1e-9 < At) return Taken;
        Taken = true;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            engine.Log.Error($"{Path}: the screenshot's folder cannot be made: {ex.Message}");
            return true;
        }
        Rlgl.DrawRenderBatchActive(); // what is still batched would be missing from the picture
        var image = Raylib.LoadImageFromScreen();
        Saved = Raylib.ExportImage(image, Path);
        Raylib.UnloadImage(image);
        if (Saved) engine.Log.Info($"screenshot saved to {Path} at {engine.Time.NowExact:0.000} s");
        else engine.Log.Error($"{Path}: the screenshot could not be written");
        return true;
    }
}
