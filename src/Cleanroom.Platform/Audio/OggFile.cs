using NVorbis;

namespace Cleanroom.Platform.Audio;

/// <summary>Ogg Vorbis files through NVorbis: the format and length from the headers, and full decoding.</summary>
internal static class OggFile
{
    public static (int Frames, int Channels, int SampleRate) Probe(string path)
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
