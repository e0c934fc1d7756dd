/*
 * Parses a RIFF WAVE file held in memory and turns its samples into floats. Read walks the chunks,
 * remembers the format chunk, has Check vet it and stops at the first data chunk, passing the
 * private constructor only the array, offsets and format values. The sample bytes stay undecoded
 * until Decode converts them, so the frame count, channels and sample rate are known beforehand.
 * Decode relies on the checks made in Read and repeats none.
 */
using System.Buffers.Binary;

namespace Cleanroom.Platform.Audio;

/// <summary>The format and sample data of a RIFF WAVE file: PCM of 8, 16, 24 or 32 bits, or 32/64-bit float.</summary>
internal sealed class WavFile
{
    private const ushort Pcm = 1;
    private const ushort IeeeFloat = 3;
    private const ushort Extensible = 0xFFFE;

    /// <summary>
    /// Kept by reference, not copied: a change to the array after Read shows up in what Decode
    /// returns.
    /// </summary>
    private readonly byte[] bytes;
    private readonly int dataOffset;
    private readonly int dataLength;
    private readonly ushort format;
    private readonly int bits;

    private WavFile(byte[] bytes, int dataOffset, int dataLength, ushort format, int bits, int channels, int sampleRate)
    {
        this.bytes = bytes;
        this.dataOffset = dataOffset;
        this.dataLength = dataLength;
        this.format = format;
        this.bits = bits;
        Channels = channels;
        SampleRate = sampleRate;
        Frames = dataLength / (bits / 8 * channels);
    }

    public int Channels { get; }

    public int SampleRate { get; }

    public int Frames { get; }

    public static WavFile Read(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.Length < 12 || !span[..4].SequenceEqual("RIFF"u8) || !span[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF WAVE file");
        ushort format = 0, channels = 0;
        var bits = 0;
        var rate = 0;
        var haveFormat = false;
        var at = 12;
        while (at + 8 <= span.Length)
        {
            var id = span.Slice(at, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(span.Slice(at + 4, 4));
            var body = at + 8;
            // A streamed file may give an unknown (too large) size for its last chunk: take what is there.
            var available = (int)Math.Min(size, (uint)(span.Length - body));
            if (id.SequenceEqual("fmt "u8))
            {
                if (available < 16) throw new InvalidDataException("the format chunk is too short");
                var f = span.Slice(body, available);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(f[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                // The extensible form puts the real format code in the first two bytes of its
                // sub-format field, at offset 24. A chunk too short for that keeps the extensible
                // code, which Check refuses.
                if (format == Extensible && available >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new InvalidDataException("the data chunk comes before the format chunk");
                // Must run before the frame size is used: zero channels would make the remainder
                // below divide by zero.
                Check(format, bits, channels, rate);
                var frameBytes = bits / 8 * channels;
                // Drops a trailing partial frame: 10 bytes of 16-bit stereo, at 4 bytes a frame,
                // become 8 bytes and 2 frames.
                return new WavFile(bytes, body, available - available % frameBytes, format, bits, channels, rate);
            }
            // Chunks are padded to an even length, so a 5-byte chunk advances 6; the cap stops the
            // position at the file's end.
            at = body + (int)Math.Min(size + (size & 1), (uint)(span.Length - body));
        }
        throw new InvalidDataException(haveFormat ? "the file has no data chunk" : "the file has no format chunk");
    }

    private static void Check(ushort format, int bits, int channels, int rate)
    {
        if (channels < 1) throw new InvalidDataException("the file gives no channels");
        if (rate < 1) throw new InvalidDataException("the file gives no sample rate");
        var ok = format switch
        {
            Pcm => bits is 8 or 16 or 24 or 32,
            IeeeFloat => bits is 32 or 64,
            _ => throw new InvalidDataException($"sample format {format} is not supported (only PCM and float)"),
        };
        if (!ok) throw new InvalidDataException($"{bits}-bit samples are not supported for sample format {format}");
    }

    /// <summary>The samples as floats in −1..1, interleaved by channel.</summary>
    public float[] Decode()
    {
        var count = Frames * Channels;
        var result = new float[count];
        var span = bytes.AsSpan(dataOffset, dataLength);
        var step = bits / 8;
        for (var i = 0; i < count; i++)
        {
            var s = span.Slice(i * step, step);
            // 8-bit PCM is unsigned around 128, so 0 gives −1 and 192 gives 0.5. The 24-bit case
            // casts its top byte to sbyte to carry the sign: FF FF FF becomes −1 before scaling.
            // Floats are not scaled, and the last arm can only be 64-bit float because Check lets
            // nothing else through.
            result[i] = (format, bits) switch
            {
                (Pcm, 8) => (s[0] - 128) / 128f,
                (Pcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (Pcm, 24) => ((s[0] | (s[1] << 8) | ((sbyte)s[2] << 16)) / 8388608f),
                (Pcm, 32) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                (IeeeFloat, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
            };
        }
        return result;
    }
}
