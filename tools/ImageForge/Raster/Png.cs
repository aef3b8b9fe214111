/*
 * Turns RGBA bytes into a PNG file in memory and checks such a file. Encode filters every row,
 * compresses the rows as one zlib stream and writes the chunks through WriteChunk. Verify walks
 * the chunks, recomputes their checksums and inflates the image data to compare its length; it
 * does not undo the filters or return pixels. Both sides share Crc32, whose running value can be
 * carried from a chunk's type on to its data.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace ImageForge.Raster;

/// <summary>Minimal PNG writer/reader for 8-bit RGBA images.</summary>
public static class Png
{
    static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
    static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>
    /// Entry n is byte n pushed through eight shift steps of the reflected CRC-32 polynomial, so
    /// Crc32 needs one lookup per byte.
    /// </summary>
    static uint[] BuildCrcTable()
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
    /// Returns the running value, not the finished checksum: pass it back in to continue over more
    /// data, then XOR with 0xFFFFFFFF as WriteChunk and Verify do.
    /// </summary>
    public static uint Crc32(ReadOnlySpan<byte> data, uint crc = 0xFFFFFFFFu)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>
    /// rgba holds rows from the top with no padding, w * h * 4 bytes; a shorter array makes the row
    /// spans throw.
    /// </summary>
    public static byte[] Encode(int w, int h, byte[] rgba)
    {
        int stride = w * 4;
        // Each row gains one leading byte for its filter number, so a 2 x 2 picture takes (8 + 1)
        // * 2 = 18 bytes.
        var raw = new byte[(stride + 1) * h];
        var cand = new byte[5][];
        for (int f = 0; f < 5; f++) cand[f] = new byte[stride];
        for (int y = 0; y < h; y++)
        {
            var cur = new ReadOnlySpan<byte>(rgba, y * stride, stride);
            var prev = y > 0 ? new ReadOnlySpan<byte>(rgba, (y - 1) * stride, stride) : ReadOnlySpan<byte>.Empty;
            int best = 0;
            long bestScore = long.MaxValue;
            for (int f = 0; f < 5; f++)
            {
                var o = cand[f];
                long score = 0;
                for (int i = 0; i < stride; i++)
                {
                    // Left, above and above-left bytes of the same channel, hence the offset of 4.
                    // Neighbours outside the picture count as 0. They come from the unfiltered
                    // input because a decoder has restored those bytes by the time it needs them.
                    int a = i >= 4 ? cur[i - 4] : 0;
                    int b = prev.IsEmpty ? 0 : prev[i];
                    int c = i >= 4 && !prev.IsEmpty ? prev[i - 4] : 0;
                    int pred = f switch
                    {
                        0 => 0,
                        1 => a,
                        2 => b,
                        3 => (a + b) >> 1,
                        _ => Paeth(a, b, c),
                    };
                    // Wraps modulo 256: 2 - 5 is stored as 253, and a decoder adds the prediction
                    // back modulo 256.
                    byte v = (byte)(cur[i] - pred);
                    o[i] = v;
                    // Counts the distance from zero in either direction, so 253 costs 3. The
                    // smallest sum is a guess at the row that compresses best, and a tie keeps the
                    // lower filter number.
                    score += v < 128 ? v : 256 - v;
                }
                if (score < bestScore) { bestScore = score; best = f; }
            }
            raw[y * (stride + 1)] = (byte)best;
            Array.Copy(cand[best], 0, raw, y * (stride + 1) + 1, stride);
        }

        using var z = new MemoryStream();
        // The compressor must be disposed before z is read, since that writes out the end of the
        // stream.
        using (var zs = new ZLibStream(z, CompressionLevel.SmallestSize, leaveOpen: true)) zs.Write(raw);

        using var ms = new MemoryStream();
        ms.Write(Signature);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(0), w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8;  // bit depth
        ihdr[9] = 6;  // RGBA
        WriteChunk(ms, "IHDR", ihdr);
        WriteChunk(ms, "IDAT", z.ToArray());
        WriteChunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b; decoders rely on
    /// that order. For 10, 20, 10 the estimate is 20, so b is chosen.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }

    static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var t = Encoding.ASCII.GetBytes(type);
        s.Write(t);
        s.Write(data);
        // The checksum covers the type and the data but not the length field.
        uint crc = Crc32(data, Crc32(t)) ^ 0xFFFFFFFFu;
        Span<byte> c = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(c, crc);
        s.Write(c);
    }

    /// <summary>Reads a PNG back, checking signature, chunk CRCs, header and image data length.</summary>
    public static (int W, int H) Verify(byte[] file)
    {
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException("not a PNG");
        int pos = 8, w = 0, h = 0;
        bool seenEnd = false;
        using var idat = new MemoryStream();
        // 12 bytes is the smallest possible chunk: length, type and checksum around an empty body.
        while (pos + 12 <= file.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            if (len < 0 || pos + 12 + len > file.Length) throw new InvalidDataException("truncated chunk");
            var type = Encoding.ASCII.GetString(file, pos + 4, 4);
            var body = file.AsSpan(pos + 8, len);
            uint want = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(pos + 8 + len));
            uint got = Crc32(body, Crc32(file.AsSpan(pos + 4, 4))) ^ 0xFFFFFFFFu;
            if (want != got) throw new InvalidDataException($"bad CRC in {type}");
            if (type == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(body);
                h = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8 || body[9] != 6) throw new InvalidDataException("expected 8-bit RGBA");
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") { seenEnd = true; break; }
            pos += 12 + len;
        }
        if (!seenEnd || w <= 0 || h <= 0) throw new InvalidDataException("missing IHDR or IEND");
        // The image data may be spread over several IDAT chunks; joined in file order they form
        // one zlib stream.
        idat.Position = 0;
        using var zs = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        zs.CopyTo(raw);
        if (raw.Length != (long)h * (w * 4 + 1)) throw new InvalidDataException("image data has the wrong length");
        return (w, h);
    }
}
