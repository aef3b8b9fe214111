/*
 * Measures PackImage.Decode on two PNG files that Setup builds in memory, so no disk access enters
 * the timing. Encode makes the pixels, compresses them and lays out the file, and Chunk frames
 * each section with its length and checksum.
 */
using System.IO.Compression;
using BenchmarkDotNet.Attributes;

namespace Overland.Bench;

/// <summary>
/// The texture packs' checked picture reader: one bus texture (1024x512 RGBA) and the largest
/// picture a pack may hold (2048x2048), each read from its PNG bytes with every check.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class PackBench
{
    byte[] texture = null!, largest = null!;

    [GlobalSetup]
    public void Setup()
    {
        texture = Encode(1024, 512);
        largest = Encode(2048, 2048);
    }

    /// <summary>A picture of soft noise, unfiltered rows, as a plain PNG writer makes it.</summary>
    static byte[] Encode(int w, int h)
    {
        // A row is one filter byte plus four bytes per pixel. The filter byte stays 0, which PNG
        // reads as unfiltered; 1024x512 gives 4097 * 512 = 2,097,664 bytes.
        var raw = new byte[(w * 4 + 1) * h];
        // The fixed seed repeats the same noise on every run. It must not be zero, since the
        // xorshift below would then yield only zeros.
        uint s = 2463534242;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w * 4; x++)
            {
                s ^= s << 13; s ^= s >> 17; s ^= s << 5;
                raw[y * (w * 4 + 1) + 1 + x] = (byte)((x + y) / 8 + (s & 15));
            }
        using var z = new MemoryStream();
        // Disposing the zlib stream writes its final data, so that must happen before z.ToArray();
        // leaveOpen keeps z usable afterwards.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(raw);
        using var ms = new MemoryStream();
        ms.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // Bit depth 8 with colour type 6 means RGBA; the last three bytes stay 0 for standard
        // compression, standard filtering and no interlacing.
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(ms, "IHDR", ihdr);
        Chunk(ms, "IDAT", z.ToArray());
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        var t = System.Text.Encoding.ASCII.GetBytes(type);
        var len = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len); s.Write(t); s.Write(data);
        // PNG's CRC-32 covers the chunk type and data but not the length, and is computed here bit
        // by bit.
        uint crc = 0xFFFFFFFFu;
        foreach (var b in t.Concat(data))
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(len, crc ^ 0xFFFFFFFFu);
        s.Write(len);
    }

    [Benchmark]
    public int BusTexture() => PackImage.Decode(texture, PackImage.MaxSide, out _, out _, out _)!.Length;

    [Benchmark]
    public int LargestPicture() => PackImage.Decode(largest, PackImage.MaxSide, out _, out _, out _)!.Length;
}
