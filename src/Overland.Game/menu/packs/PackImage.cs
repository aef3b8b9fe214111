/*
 * Turns the bytes of one PNG file into pixels or a texture, refusing the whole picture at the
 * first failed check. TryCheck and ToTexture are thin wrappers over Decode, so a picture that
 * passes the check also decodes the same way for a texture. Decode walks the chunks, gathers
 * palette, transparency and compressed data, inflates the data once after the last chunk, then
 * undoes the row filters with Unfilter and maps each pixel by colour type. Failures come back as
 * null plus a short reason, and the only shared state is the CRC table, filled once and then just
 * read.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Overland;

/// <summary>
/// Reads a PNG from a downloaded pack entirely in managed code, checking it as it goes: the
/// signature, every chunk's length and CRC, the header (8-bit grey, grey with alpha, RGB, RGBA or
/// palette, not interlaced, at most <see cref="MaxSide"/> pixels a side), the palette, and image
/// data that inflates to exactly the rows the header promises (never more). Only a picture that
/// passes every check becomes a texture, so no native decoder ever sees bytes from a download.
/// </summary>
public static class PackImage
{
    /// <summary>
    /// Default limit for maxSide. It also bounds the memory a small file can ask for: at 2048 by
    /// 2048 RGBA the rows take (8192 + 1) * 2048 = 16,779,264 bytes before the pixel array.
    /// </summary>
    public const int MaxSide = 2048;
    static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
    static readonly uint[] CrcTable = BuildCrc();

    /// <summary>
    /// Precomputes the CRC-32 remainder of each byte value, so that Crc needs one lookup per byte
    /// instead of eight shifts. The polynomial is in its bit-reversed form because PNG feeds the
    /// lowest bit first.
    /// </summary>
    static uint[] BuildCrc()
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
    /// Carries a running value and does no inversion itself, so one checksum can span several
    /// spans. The caller seeds it with all ones and inverts the final result.
    /// </summary>
    static uint Crc(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>The width and height the header gives, after the whole file passed its checks.</summary>
    public static bool TryCheck(ReadOnlySpan<byte> file, out int width, out int height, out string? error, int maxSide = MaxSide)
    {
        // Runs the full decode, pixels included, and throws the pixels away. Rely on the return
        // value before using the sizes: the header sets them before later chunks are checked, so
        // they can be non-zero after a failure.
        var pixels = Decode(file, maxSide, out width, out height, out error);
        return pixels != null;
    }

    /// <summary>A readable texture of the picture, or null with the reason.</summary>
    public static Texture2D? ToTexture(ReadOnlySpan<byte> file, string name, out string? error, int maxSide = MaxSide)
    {
        var pixels = Decode(file, maxSide, out int w, out int h, out error);
        if (pixels == null) return null;
        var tex = new Texture2D(w, h) { Name = name, MipMaps = false, WrapMode = WrapMode.Clamp };
        tex.SetPixels32(pixels);
        tex.Apply();
        return tex;
    }

    /// <summary>The pixels, row 0 at the top; null with the reason when any check fails.</summary>
    public static Color32[]? Decode(ReadOnlySpan<byte> file, int maxSide, out int width, out int height, out string? error)
    {
        width = height = 0;
        error = null;
        // The length test comes first, as slicing eight bytes from a shorter span would throw.
        if (file.Length < 8 || !file[..8].SequenceEqual(Signature)) { error = "not a PNG"; return null; }
        int pos = 8, depth = 0, colour = -1;
        bool header = false, end = false;
        byte[]? palette = null, alpha = null;
        using var idat = new MemoryStream();
        // Twelve bytes is the smallest chunk: length, type and CRC at four bytes each, with an
        // empty body.
        while (pos + 12 <= file.Length)
        {
            // Held as a long so that the sum with pos below cannot overflow. Once the bounds test
            // passes, the casts to int are exact and the slices stay inside the file.
            long len = BinaryPrimitives.ReadUInt32BigEndian(file[pos..]);
            if (len > int.MaxValue || pos + 12 + len > file.Length) { error = "a chunk runs past the end"; return null; }
            var type = file.Slice(pos + 4, 4);
            var body = file.Slice(pos + 8, (int)len);
            uint want = BinaryPrimitives.ReadUInt32BigEndian(file[(pos + 8 + (int)len)..]);
            // The checksum covers the type and the body but not the length field, hence the two
            // chained calls.
            if ((Crc(body, Crc(type, 0xFFFFFFFFu)) ^ 0xFFFFFFFFu) != want) { error = "bad CRC"; return null; }
            if (type.SequenceEqual("IHDR"u8))
            {
                // Exactly 13 bytes keeps the fixed indexes up to body[12] in range, and a second
                // header cannot change the size after data has been gathered.
                if (header || len != 13) { error = "bad header"; return null; }
                // Longs keep sizes above the int range positive, so the range test refuses them
                // instead of seeing negative numbers.
                long w = BinaryPrimitives.ReadUInt32BigEndian(body), h = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                if (w < 1 || h < 1 || w > maxSide || h > maxSide) { error = "picture size out of range"; return null; }
                width = (int)w; height = (int)h;
                depth = body[8]; colour = body[9];
                if (depth != 8 || colour is not (0 or 2 or 3 or 4 or 6)) { error = "only 8-bit pictures are read"; return null; }
                if (body[10] != 0 || body[11] != 0 || body[12] != 0) { error = "interlaced or unknown compression"; return null; }
                header = true;
            }
            else if (!header) { error = "no header first"; return null; }
            else if (type.SequenceEqual("PLTE"u8))
            {
                // Three bytes a colour and at most 256 colours, which gives the 768.
                if (len % 3 != 0 || len > 768 || len == 0) { error = "bad palette"; return null; }
                palette = body.ToArray();
            }
            else if (type.SequenceEqual("tRNS"u8))
            {
                if (len > 256) { error = "bad transparency"; return null; }
                alpha = body.ToArray();
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                // One compressed stream may be split over many chunks, so the bodies are joined
                // here and inflated together later. The cap applies to the joined compressed
                // bytes.
                if (idat.Length + len > 64L << 20) { error = "image data too large"; return null; }
                idat.Write(body);
            }
            else if (type.SequenceEqual("IEND"u8)) { end = true; break; }
            else if ((type[0] & 0x20) == 0) { error = "unknown critical chunk"; return null; }
            pos += 12 + (int)len;
        }
        if (!header || !end) { error = "no header or no end"; return null; }
        if (colour == 3 && palette == null) { error = "palette picture without a palette"; return null; }

        // Bytes per pixel at 8-bit depth; a palette picture stores one index byte.
        int channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int stride = width * channels;
        // Each row is preceded by one filter byte. A 2 by 2 RGB picture has a stride of 6 and so
        // needs (6 + 1) * 2 = 14 bytes.
        long expected = (long)(stride + 1) * height;
        var raw = new byte[expected];
        idat.Position = 0;
        try
        {
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            int got = 0;
            while (got < raw.Length)
            {
                // A read may return fewer bytes than asked for, so the loop goes on until the rows
                // are full or the stream ends.
                int n = z.Read(raw, got, raw.Length - got);
                if (n == 0) break;
                got += n;
            }
            if (got != raw.Length) { error = "image data too short"; return null; }
            // not one byte more than the rows
            if (z.Read(new byte[1], 0, 1) != 0) { error = "image data too long"; return null; }
        }
        catch (InvalidDataException) { error = "image data does not inflate"; return null; }

        var pixels = new Color32[width * height];
        // Starts as zeros, which is what the filters must see as the row above the first one.
        var prev = new byte[stride];
        var cur = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int at = y * (stride + 1);
            int filter = raw[at];
            Array.Copy(raw, at + 1, cur, 0, stride);
            // Works in place on cur, and needs prev to hold the row above already unfiltered.
            if (!Unfilter(filter, cur, prev, channels)) { error = "unknown row filter"; return null; }
            for (int x = 0; x < width; x++)
            {
                int i = x * channels;
                Color32 c;
                switch (colour)
                {
                    case 0: c = new Color32(cur[i], cur[i], cur[i], 255); break;
                    case 4: c = new Color32(cur[i], cur[i], cur[i], cur[i + 1]); break;
                    case 2: c = new Color32(cur[i], cur[i + 1], cur[i + 2], 255); break;
                    case 3:
                        int k = cur[i];
                        // With a two-colour palette of 6 bytes, index 1 ends at byte 5 and passes,
                        // while index 2 would end at byte 8 and is refused.
                        if (k * 3 + 2 >= palette!.Length) { error = "palette index out of range"; return null; }
                        // The transparency list may be shorter than the palette; colours beyond
                        // its end are opaque.
                        c = new Color32(palette[k * 3], palette[k * 3 + 1], palette[k * 3 + 2], alpha != null && k < alpha.Length ? alpha[k] : (byte)255);
                        break;
                    default: c = new Color32(cur[i], cur[i + 1], cur[i + 2], cur[i + 3]); break;
                }
                pixels[y * width + x] = c;
            }
            (prev, cur) = (cur, prev);
        }
        return pixels;
    }

    /// <summary>
    /// Adds the predicted value back to each byte, with bpp as the distance to the same channel of
    /// the pixel on the left. Sums must wrap at 256, so 200 plus 100 gives 44. False means a filter
    /// number outside 0 to 4.
    /// </summary>
    static bool Unfilter(int filter, byte[] cur, byte[] prev, int bpp)
    {
        switch (filter)
        {
            case 0: return true;
            case 1: for (int i = bpp; i < cur.Length; i++) cur[i] += cur[i - bpp]; return true;
            case 2: for (int i = 0; i < cur.Length; i++) cur[i] += prev[i]; return true;
            case 3:
                // The sum is taken as an int before halving, so 200 and 100 average to 150 without
                // wrapping.
                for (int i = 0; i < cur.Length; i++) cur[i] += (byte)(((i >= bpp ? cur[i - bpp] : 0) + prev[i]) >> 1);
                return true;
            case 4:
                for (int i = 0; i < cur.Length; i++)
                {
                    int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    // Picks whichever of left, above and upper left is closest to a + b - c, with
                    // ties going in that order. For a = 10, b = 20, c = 12 the estimate is 18, the
                    // distances are 8, 2 and 6, and b is used.
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    cur[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                return true;
            default: return false;
        }
    }
}
