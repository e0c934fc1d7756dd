/*
 * Checks how sound files become clips: length, format and samples of Ogg and WAV files, late
 * decoding, and the error and empty clip that a bad file gives. Most tests go through the Load
 * helper, which writes bytes to a temporary folder and loads them with a log that is being
 * captured. The Ogg tests start from one encoded tone and patch its bytes; the WAV tests build
 * their files from nothing. One further test compares the page reader with a full decoder on the
 * repository's own sounds.
 */
using System.Buffers.Binary;
using Cleanroom.Platform.Audio;

namespace Cleanroom.Platform.Tests.Audio;

public sealed class AudioClipLoadingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case has its own folder
    /// and log, and files or errors do not carry over.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("cleanroom-audio-").FullName;
    private readonly LogCapture capture = new();
    private readonly Log log = new();

    public AudioClipLoadingTests() => log.AddSink(capture);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Null bytes leave the file unwritten, which is how the missing-file case is made. The clip is
    /// loaded under the name "audio/" plus the file name, so expected messages need not contain the
    /// temporary path.
    /// </summary>
    private AudioClip Load(string name, byte[]? bytes)
    {
        var path = Path.Combine(dir, name);
        if (bytes != null) File.WriteAllBytes(path, bytes);
        return AudioClip.Load(path, "audio/" + name, log);
    }

    [Fact]
    public void An_ogg_file_gives_its_length_from_the_file_and_its_samples()
    {
        var clip = Load("tone.ogg", Convert.FromBase64String(OggFixture.HalfSecondTone));

        Assert.Empty(capture.Errors);
        Assert.Equal("tone", clip.Name);
        Assert.Equal((1, 8000), (clip.channels, clip.frequency));
        Assert.InRange(clip.length, 0.49f, 0.51f);
        var samples = clip.GetSamples();
        // The tone is mono, so the count of frames equals the count of values; with more channels
        // the array is longer.
        Assert.Equal(clip.samples, samples.Length);
        // The peak shows that real sound was decoded, since silence would also have the right
        // length.
        Assert.InRange(samples.Max(), 0.2f, 0.4f);
    }

    [Fact]
    public void An_ogg_files_length_is_read_from_its_last_pages_granule_position()
    {
        var bytes = Convert.FromBase64String(OggFixture.HalfSecondTone);
        var last = LastPage(bytes);
        // An Ogg page header keeps its granule position in the eight bytes from offset 6. For
        // Vorbis it counts the samples up to the end of that page, so on the last page it gives
        // the total.
        BitConverter.TryWriteBytes(bytes.AsSpan(last + 6, 8), 6000L); // 0.75 s at 8 kHz
        // Must come after the patch, because the checksum also covers the granule position;
        // otherwise the page would no longer match it.
        WriteCrc(bytes.AsSpan(last));

        var clip = Load("longer.ogg", bytes);

        Assert.Empty(capture.Errors);
        Assert.Equal(6000, clip.samples);
        Assert.Equal(0.75f, clip.length, 3);
    }

    [Fact]
    public void An_ogg_file_is_not_decoded_at_load_but_on_first_use()
    {
        // A broken set-up header: the decoder cannot start, the pages' headers still give the format and length.
        var bytes = Convert.FromBase64String(OggFixture.HalfSecondTone);
        // A Vorbis set-up header starts with the byte 5 and the word "vorbis". Overwriting the "v"
        // spoils that mark but leaves the page headers as they were.
        var setup = IndexOf(bytes, "\u0005vorbis"u8.ToArray());
        bytes[setup + 1] = (byte)'X';

        var clip = Load("broken.ogg", bytes);
        Assert.Empty(capture.Errors);
        Assert.InRange(clip.length, 0.49f, 0.51f);
        // Read before GetSamples, since that call is what starts the decoding and sets the error.
        Assert.Null(clip.DecodeError);

        var samples = clip.GetSamples();
        Assert.NotNull(clip.DecodeError);
        Assert.StartsWith("audio/broken.ogg: the sound could not be decoded", clip.DecodeError);
        // A failed decode still gives as many samples as the page headers promised, all zero, so
        // the clip keeps its length.
        Assert.Equal(clip.samples, samples.Length);
        Assert.All(samples, v => Assert.Equal(0f, v));
    }

    [Fact]
    public void The_pages_give_every_content_sound_the_length_and_format_its_decoder_finds()
    {
        // Climbs from the test binaries until a folder holds content/audio. With none on the way
        // up, the path becomes null at the root and Path.Combine throws, so the test fails instead
        // of looping on.
        var content = AppContext.BaseDirectory;
        while (!Directory.Exists(Path.Combine(content, "content", "audio"))) content = Path.GetDirectoryName(content)!;
        var files = Directory.GetFiles(Path.Combine(content, "content", "audio"), "*.ogg", SearchOption.AllDirectories);
        // Without this, an empty folder would let the loop below pass having compared nothing.
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            using var decoder = new NVorbis.VorbisReader(file);
            Assert.Equal(((int)decoder.TotalSamples, decoder.Channels, decoder.SampleRate), OggFile.Probe(file));
        }
    }

    /// <summary>
    /// Gives the first match and throws when there is none, so a changed fixture fails here and not
    /// in a later check.
    /// </summary>
    private static int IndexOf(byte[] data, byte[] what) =>
        Enumerable.Range(0, data.Length - what.Length + 1).First(i => data.AsSpan(i, what.Length).SequenceEqual(what));

    /// <summary>
    /// Finds the last "OggS" mark, with which each Ogg page begins. This relies on the sound data
    /// not containing those four bytes by chance.
    /// </summary>
    private static int LastPage(byte[] data) =>
        Enumerable.Range(0, data.Length - 4).Last(i => data.AsSpan(i, 4).SequenceEqual("OggS"u8));

    /// <summary>Sets an Ogg page's checksum (CRC-32, polynomial 0x04C11DB7, over the page with its checksum field zero).</summary>
    private static void WriteCrc(Span<byte> page)
    {
        // A page is 27 fixed bytes, then a table with byte 26 giving its count of entries, then a
        // body as long as the entries' sum. Two entries of 255 and 10 make 27 + 2 + 265 = 294
        // bytes.
        var size = 27 + page[26];
        for (var i = 0; i < page[26]; i++) size += page[27 + i];
        // The sum is defined with its own field as zero, so the old value has to go before the
        // loop reads the page.
        page.Slice(22, 4).Clear();
        uint crc = 0;
        foreach (var b in page[..size])
        {
            // Each byte enters at the top and bits leave from the top. This is the unreflected
            // form that Ogg uses; the CRC-32 of zip files runs the other way and gives other
            // values.
            crc ^= (uint)b << 24;
            for (var k = 0; k < 8; k++) crc = (crc & 0x80000000) != 0 ? (crc << 1) ^ 0x04C11DB7 : crc << 1;
        }
        BitConverter.TryWriteBytes(page.Slice(22, 4), crc);
    }

    /// <summary>
    /// A null content means no file at all, and a null reason means that the wording of the cause
    /// is left open.
    /// </summary>
    [Theory]
    [InlineData("missing.ogg", null, "does not exist")]
    [InlineData("garbage.ogg", "OggS but not really", null)]
    [InlineData("garbage.wav", "RIFF....WAVEjunk", null)]
    [InlineData("sound.mp3", "ID3", "not a sound format")]
    public void A_missing_or_unreadable_file_gives_the_error_and_a_silent_empty_clip(string file, string? content, string? reason)
    {
        var clip = Load(file, content == null ? null : System.Text.Encoding.ASCII.GetBytes(content));

        var error = Assert.Single(capture.Errors);
        Assert.StartsWith($"audio/{file}: the sound could not be read", error.Text);
        if (reason != null) Assert.Contains(reason, error.Text);
        Assert.True(clip.IsEmpty);
        Assert.Equal(0f, clip.length);
        Assert.Empty(clip.GetSamples());

        // Played, the empty clip ends at once.
        var loop = new HeadlessLoop();
        loop.Build(s => s.Node("N").With<AudioSource>(a => a.clip = clip));
        loop.Get<AudioSource>("N").Play();
        // Checked straight after Play with no frame run, so the clip has to end within the call
        // itself.
        Assert.False(loop.Get<AudioSource>("N").isPlaying);
    }

    /// <summary>
    /// Format 1 is integer PCM and 3 is floating point. The frame counts give 0.5, 1.5, 0.25 and
    /// 0.5 seconds, so a mix-up of frames with samples or bytes shows in the length.
    /// </summary>
    [Theory]
    [InlineData(1, 8, 1, 22050, 11025)]
    [InlineData(1, 16, 2, 44100, 66150)]
    [InlineData(1, 24, 1, 48000, 12000)]
    [InlineData(3, 32, 2, 16000, 8000)]
    public void A_wav_file_gives_its_length_and_samples_for_each_sample_format(int format, int bits, int channels, int rate, int frames)
    {
        var clip = Load("tone.wav", Wav(format, bits, channels, rate, frames, extraChunk: true));

        Assert.Empty(capture.Errors);
        Assert.Equal((channels, rate, frames), (clip.channels, clip.frequency, clip.samples));
        Assert.Equal((float)frames / rate, clip.length, 5);
        var samples = clip.GetSamples();
        // Samples are interleaved, so index 1 is the second channel of the first frame.
        Assert.Equal(frames * channels, samples.Length);
        // Every frame holds +0.5 on the first channel and −0.5 on the others.
        Assert.InRange(samples[0], 0.49f, 0.51f);
        if (channels > 1) Assert.InRange(samples[1], -0.51f, -0.49f);
    }

    [Fact]
    public void Wav_and_ogg_files_are_registered_as_clips()
    {
        Assert.True(AssetFileLoaders.TryGet(".ogg", out var type, out _));
        Assert.Equal(typeof(AudioClip), type);
        // The upper-case extension shows that the lookup ignores case.
        Assert.True(AssetFileLoaders.TryGet(".WAV", out type, out _));
        Assert.Equal(typeof(AudioClip), type);
    }

    /// <summary>A WAV file of constant samples, with an unknown chunk before the data as real files have.</summary>
    private static byte[] Wav(int format, int bits, int channels, int rate, int frames, bool extraChunk)
    {
        var bytesPerSample = bits / 8;
        var data = new byte[frames * channels * bytesPerSample];
        for (var f = 0; f < frames; f++)
        {
            for (var c = 0; c < channels; c++)
            {
                var v = c == 0 ? 0.5 : -0.5;
                var s = data.AsSpan((f * channels + c) * bytesPerSample, bytesPerSample);
                switch (format, bits)
                {
                    // Eight-bit WAV samples are unsigned around 128. Here +0.5 becomes 191.5, cut
                    // to 191, which is one reason the test accepts a range.
                    case (1, 8): s[0] = (byte)(128 + v * 127); break;
                    case (1, 16): BinaryPrimitives.WriteInt16LittleEndian(s, (short)(v * 32767)); break;
                    case (1, 24):
                        // Written low byte first: +0.5 gives 4194303, or 0x3FFFFF, stored as FF FF
                        // 3F. A negative value keeps its sign in the top byte.
                        var i24 = (int)(v * 8388607);
                        s[0] = (byte)i24; s[1] = (byte)(i24 >> 8); s[2] = (byte)(i24 >> 16);
                        break;
                    // Takes any other pair of format and bits as a 32-bit float, and needs four
                    // bytes per sample; a shorter span throws.
                    default: BinaryPrimitives.WriteSingleLittleEndian(s, (float)v); break;
                }
            }
        }
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // Holds the place of the RIFF size, which is filled in at the end when the total is known.
        w.Write(0);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        // The size of the format fields that follow: 2 + 2 + 4 + 4 + 2 + 2 bytes.
        w.Write(16);
        w.Write((short)format);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * bytesPerSample);
        w.Write((short)(channels * bytesPerSample));
        w.Write((short)bits);
        if (extraChunk)
        {
            w.Write("LIST"u8);
            // The stated length leaves out the padding byte, so a reader must step over four bytes
            // to reach the data chunk.
            w.Write(3);
            w.Write(new byte[] { 1, 2, 3, 0 }); // odd size, padded
        }
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        w.Flush();
        var bytes = ms.ToArray();
        // The RIFF size does not count the chunk's own name and size field, hence the 8.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }
}
