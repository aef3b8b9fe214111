/*
 * Builds PNG files in memory. Encode asks a callback for each pixel, Deflate compresses the rows,
 * and Build wraps the result in a signature and three chunks written by Chunk. Build takes its
 * header values and image data as given, so a caller can make files where the two disagree while
 * chunk lengths and checksums still match.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace PackServer;

/// <summary>A small PNG writer for 8-bit RGBA pictures (rows unfiltered), and the raw chunk writer tests use to build odd files.</summary>
public static class Png
{
    static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
    static readonly uint[] Table = BuildTable();

    static uint[] BuildTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>
    /// Returns the running value; Chunk feeds the type's result into the data's and inverts the
    /// bits at the end.
    /// </summary>
    public static uint Crc(ReadOnlySpan<byte> data, uint crc = 0xFFFFFFFFu)
    {
        foreach (var b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>An RGBA picture; <paramref name="pixel"/> gives each pixel's colour as 0xRRGGBBAA.</summary>
    public static byte[] Encode(int w, int h, Func<int, int, uint> pixel)
    {
        var raw = new byte[(w * 4 + 1) * h];
        for (int y = 0; y < h; y++)
        {
            int at = y * (w * 4 + 1);
            // Filter number 0 marks the row as stored without prediction.
            raw[at] = 0;
            for (int x = 0; x < w; x++)
            {
                uint c = pixel(x, y);
                int i = at + 1 + x * 4;
                // The casts keep the low 8 bits after each shift: 0x2A9D8FFF becomes 2A, 9D, 8F,
                // FF.
                raw[i] = (byte)(c >> 24); raw[i + 1] = (byte)(c >> 16); raw[i + 2] = (byte)(c >> 8); raw[i + 3] = (byte)c;
            }
        }
        return Build(w, h, 8, 6, Deflate(raw));
    }

    public static byte[] Deflate(byte[] raw)
    {
        using var z = new MemoryStream();
        // Disposed before z is read, so that the end of the stream is written.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw);
        return z.ToArray();
    }

    /// <summary>A file of a header and one image-data chunk as given (for pictures good and bad).</summary>
    public static byte[] Build(int w, int h, byte depth, byte colour, byte[] idat, byte interlace = 0)
    {
        using var ms = new MemoryStream();
        ms.Write(Signature);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // Bytes 10 and 11 stay 0, the standard compression and filter methods.
        ihdr[8] = depth; ihdr[9] = colour; ihdr[12] = interlace;
        Chunk(ms, "IHDR", ihdr);
        Chunk(ms, "IDAT", idat);
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    /// <summary>
    /// The type must be four ASCII characters, as its length is not checked.
    /// </summary>
    public static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        var t = Encoding.ASCII.GetBytes(type);
        s.Write(t);
        s.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(four, Crc(data, Crc(t)) ^ 0xFFFFFFFFu);
        s.Write(four);
    }
}
