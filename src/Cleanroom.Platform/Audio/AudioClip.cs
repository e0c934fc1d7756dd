namespace Cleanroom.Platform.Audio;

/// <summary>
/// A sound: its length in seconds, and its samples (interleaved floats, −1..1) for playback.
/// Clips from files read their length at load and decode their samples on first use.
/// </summary>
public sealed class AudioClip : Asset
{
    private float[]? data;
    private Func<float[]>? decode;

    public AudioClip() { }

    public AudioClip(string name, float length)
    {
        Name = name;
        this.length = length;
    }

#pragma warning disable IDE1006
    /// <summary>Seconds; 0 for an empty clip.</summary>
    public float length { get; set; }

    /// <summary>Sample frames per second; 0 for a clip without samples.</summary>
    public int frequency { get; private set; }

    public int channels { get; private set; }

    /// <summary>Sample frames (one value per channel each).</summary>
    public int samples { get; private set; }
#pragma warning restore IDE1006

    /// <summary>A clip that makes no sound: a file that could not be read, or one of length 0.</summary>
    public bool IsEmpty => length <= 0;

    /// <summary>A clip from samples made in code (interleaved by channel).</summary>
    public static AudioClip Create(string name, int sampleFrames, int channels, int frequency, float[] interleaved)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        if (interleaved.Length != sampleFrames * channels) throw new ArgumentException("sample data does not match frames × channels", nameof(interleaved));
        var clip = new AudioClip(name, (float)sampleFrames / frequency);
        clip.SetFormat(sampleFrames, channels, frequency);
        clip.data = interleaved;
        return clip;
    }

    /// <summary>
    /// Reads a WAV or Ogg Vorbis file. A missing or unreadable file is logged with its path and
    /// gives an empty, silent clip, so that narration still moves on.
    /// </summary>
    public static AudioClip Load(string fullPath, string contentPath, Log log)
    {
        var clip = new AudioClip { Name = Path.GetFileNameWithoutExtension(contentPath), SourcePath = contentPath };
        try
        {
            var ext = Path.GetExtension(fullPath);
            if (ext.Equals(".wav", StringComparison.OrdinalIgnoreCase))
            {
                var wav = WavFile.Read(File.ReadAllBytes(fullPath));
                clip.SetFormat(wav.Frames, wav.Channels, wav.SampleRate);
                clip.decode = wav.Decode;
            }
            else if (ext.Equals(".ogg", StringComparison.OrdinalIgnoreCase))
            {
                var ogg = OggFile.Probe(fullPath);
                clip.SetFormat(ogg.Frames, ogg.Channels, ogg.SampleRate);
                clip.decode = () => OggFile.Decode(fullPath);
            }
            else
            {
                throw new InvalidDataException($"\"{ext}\" is not a sound format (WAV or Ogg Vorbis)");
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            log.Error($"{contentPath}: the sound could not be read: {Describe(ex)}");
            clip.SetFormat(0, 0, 0);
            clip.decode = null;
        }
        return clip;
    }

    /// <summary>
    /// All samples, interleaved by channel, decoded on first use. A file that fails to decode
    /// later gives silence of the clip's length.
    /// </summary>
    public float[] GetSamples()
    {
        if (data != null) return data;
        try
        {
            data = decode?.Invoke() ?? [];
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            data = new float[samples * channels];
            DecodeError = $"{SourcePath ?? Name}: the sound could not be decoded: {Describe(ex)}";
        }
        decode = null;
        return data;
    }

    /// <summary>Why decoding failed, for the back end to log; null when it did not.</summary>
    public string? DecodeError { get; private set; }

    /// <summary>Copies samples from a frame offset into the buffer; false for a clip without samples.</summary>
    public bool GetData(float[] buffer, int offsetFrames)
    {
        var all = GetSamples();
        if (all.Length == 0) return false;
        var start = Math.Clamp(offsetFrames * channels, 0, all.Length);
        var n = Math.Min(buffer.Length, all.Length - start);
        Array.Copy(all, start, buffer, 0, n);
        Array.Clear(buffer, n, buffer.Length - n);
        return true;
    }

    private void SetFormat(int frames, int channelCount, int rate)
    {
        samples = frames;
        channels = channelCount;
        frequency = rate;
        length = rate > 0 ? (float)((double)frames / rate) : 0f;
    }

    private static string Describe(Exception ex) => ex is FileNotFoundException or DirectoryNotFoundException ? "the file does not exist" : ex.Message;

    public override string ToString() => $"AudioClip {Name} ({length:0.###} s)";
}
