using System.Buffers.Binary;

namespace Cleanroom.Platform.Audio;

/// <summary>
/// The format and length of an Ogg Vorbis file from its pages alone, without setting up a decoder:
/// channels and sample rate from the identification header on the first page, the length in sample
/// frames from the granule position of the stream's last page.
/// </summary>
internal static class OggHeaders
{
    private const int HeaderSize = 27;

    // The largest page: its header, 255 segment sizes and 255 segments of 255 bytes.
    private const int MaxPage = HeaderSize + 255 + 255 * 255;

    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>The format, and the length when the last page gives it (null when it does not).</summary>
    public static (long? Frames, int Channels, int SampleRate) Read(Stream file)
    {
        Span<byte> first = stackalloc byte[HeaderSize + 255 + 30];
        file.Position = 0;
        var got = file.ReadAtLeast(first, first.Length, throwOnEndOfStream: false);
        var head = first[..got];
        if (head.Length < HeaderSize || !head[..4].SequenceEqual("OggS"u8) || head[4] != 0)
            throw new InvalidDataException("not an Ogg file (no Ogg page at its start)");
        var segments = head[26];
        var body = HeaderSize + segments;
        if (head.Length < body + 30) throw new InvalidDataException("the first Ogg page is cut short");
        var id = head.Slice(body, 30);
        if (id[0] != 1 || !id.Slice(1, 6).SequenceEqual("vorbis"u8))
            throw new InvalidDataException("not an Ogg Vorbis stream (no Vorbis identification header)");
        if (BinaryPrimitives.ReadUInt32LittleEndian(id.Slice(7, 4)) != 0) throw new InvalidDataException("an unknown Vorbis version");
        int channels = id[11];
        var rate = BinaryPrimitives.ReadUInt32LittleEndian(id.Slice(12, 4));
        if (channels < 1 || rate < 1 || rate > int.MaxValue) throw new InvalidDataException("not an Ogg Vorbis stream (no channels or no sample rate)");
        var serial = BinaryPrimitives.ReadUInt32LittleEndian(head.Slice(14, 4));
        return (LastGranule(file, serial), channels, (int)rate);
    }

    /// <summary>The granule position of the stream's last whole page with one, searched from the end; null when there is none.</summary>
    private static long? LastGranule(Stream file, uint serial)
    {
        var length = file.Length;
        var take = (int)Math.Min(length, MaxPage + HeaderSize);
        var tail = new byte[take];
        file.Position = length - take;
        file.ReadExactly(tail);
        for (var at = take - HeaderSize; at >= 0; at--)
        {
            if (tail[at] != (byte)'O' || !tail.AsSpan(at, 4).SequenceEqual("OggS"u8)) continue;
            var page = tail.AsSpan(at);
            if (page[4] != 0 || BinaryPrimitives.ReadUInt32LittleEndian(page.Slice(14, 4)) != serial) continue;
            int segments = page[26];
            if (page.Length < HeaderSize + segments) continue;
            var size = HeaderSize + segments;
            for (var i = 0; i < segments; i++) size += page[HeaderSize + i];
            if (size > page.Length || !CrcMatches(page[..size])) continue;
            var granule = BinaryPrimitives.ReadInt64LittleEndian(page.Slice(6, 8));
            if (granule >= 0) return granule;
        }
        return null;
    }

    private static bool CrcMatches(ReadOnlySpan<byte> page)
    {
        var stored = BinaryPrimitives.ReadUInt32LittleEndian(page.Slice(22, 4));
        uint crc = 0;
        for (var i = 0; i < page.Length; i++)
        {
            var b = i is >= 22 and < 26 ? (byte)0 : page[i];
            crc = (crc << 8) ^ CrcTable[(byte)(crc >> 24) ^ b];
        }
        return crc == stored;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            var r = i << 24;
            for (var k = 0; k < 8; k++) r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            table[i] = r;
        }
        return table;
    }
}
