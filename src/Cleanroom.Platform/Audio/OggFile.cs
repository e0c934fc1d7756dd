using NVorbis;

namespace Cleanroom.Platform.Audio;

/// <summary>
/// Ogg Vorbis files: the format and length from the pages' headers (no decoder is set up for it),
/// and full decoding through NVorbis when the sound is first played.
/// </summary>
internal static class OggFile
{
    public static (int Frames, int Channels, int SampleRate) Probe(string path)
    {
        using (var file = File.OpenRead(path))
        {
            var (frames, channels, rate) = OggHeaders.Read(file);
            if (frames is > 0) return ((int)Math.Min(frames.Value, int.MaxValue), channels, rate);
        }
        return Count(path);
    }

    // Some encoders leave the length out of the pages: count by decoding.
    private static (int Frames, int Channels, int SampleRate) Count(string path)
    {
        using var reader = Open(path);
        var frames = reader.TotalSamples;
        if (frames <= 0)
        {
            // Some encoders leave the total out of the headers: count by decoding.
            frames = 0;
            var buffer = new float[4096 * reader.Channels];
            int n;
            while ((n = reader.ReadSamples(buffer, 0, buffer.Length)) > 0) frames += n / reader.Channels;
        }
        return ((int)Math.Min(frames, int.MaxValue), reader.Channels, reader.SampleRate);
    }

    public static float[] Decode(string path)
    {
        using var reader = Open(path);
        var all = new List<float>((int)Math.Clamp(reader.TotalSamples * reader.Channels, 0, 1 << 26));
        var buffer = new float[4096 * reader.Channels];
        int n;
        while ((n = reader.ReadSamples(buffer, 0, buffer.Length)) > 0) all.AddRange(buffer.AsSpan(0, n));
        return [.. all];
    }

    private static VorbisReader Open(string path)
    {
        var stream = File.OpenRead(path);
        try
        {
            var reader = new VorbisReader(stream, closeOnDispose: true);
            if (reader.Channels < 1 || reader.SampleRate < 1) throw new InvalidDataException("not an Ogg Vorbis stream");
            return reader;
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }
}
