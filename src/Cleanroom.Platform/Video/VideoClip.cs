using Cleanroom.Platform.Rendering;

namespace Cleanroom.Platform.Video;

/// <summary>
/// A video as a data asset: numbered PNG or JPEG frames of one size and the rate they play at.
/// The frames are ordinary picture files, so a clip plays wherever the program runs, with no
/// decoder to install.
/// </summary>
public sealed class VideoClip : Asset
{
    /// <summary>Frames per second.</summary>
    public float frameRate = 10;

    public List<Texture2D?> frames = new();

    public int frameCount => frames.Count;

    /// <summary>Seconds the clip lasts.</summary>
    public double length => frameRate > 0 && float.IsFinite(frameRate) ? frames.Count / (double)frameRate : 0;

    public int width => frames.Count > 0 && frames[0] is { } f ? f.Width : 0;

    public int height => frames.Count > 0 && frames[0] is { } f ? f.Height : 0;

    /// <summary>What keeps the clip from playing, or none: no frames, no usable rate, a frame missing or of another size.</summary>
    public string? Problem()
    {
        if (frames.Count == 0) return "the video clip has no frames";
        if (!(frameRate > 0) || !float.IsFinite(frameRate)) return $"the video clip's frameRate is {frameRate}; it needs a number of frames per second above 0";
        var first = frames[0];
        for (var i = 0; i < frames.Count; i++)
        {
            var frame = frames[i];
            if (frame == null || frame.IsEmpty) return $"frame {i + 1} of the video clip is missing or could not be read";
            if (first != null && (frame.Width != first.Width || frame.Height != first.Height))
                return $"frame {i + 1} ({frame.SourcePath ?? frame.Name}) is {frame.Width}x{frame.Height}, and the clip's first frame is {first.Width}x{first.Height}";
        }
        return null;
    }

    /// <summary>The frame shown at a time into the clip.</summary>
    public int FrameAt(double time)
    {
        if (frames.Count == 0 || !(frameRate > 0)) return 0;
        return Math.Clamp((int)Math.Floor(time * frameRate + 1e-9), 0, frames.Count - 1);
    }
}
