using System.Buffers.Binary;

namespace Overland.Engine;

public enum AudioClipFormat { Pcm, Vorbis, Generated }

/// <summary>
/// A sound: a WAV or OGG Vorbis file under the content folder, or a silent clip made in code.
/// Length, channels and frequency come from the file's headers, so they are known without an
/// audio device; the device decodes the file only when it plays it.
/// </summary>
public sealed class AudioClip : EngineObject
{
    /// <summary>Clips longer than this (seconds) play as streams rather than from memory.</summary>
    public const float StreamAbove = 10f;

    AudioClip(string name, string? file, AudioClipFormat format, int channels, int frequency, long samples)
    {
        Name = name;
        FilePath = file;
        Format = format;
        Channels = channels;
        Frequency = frequency;
        Samples = (int)Math.Clamp(samples, 0, int.MaxValue);
    }

    /// <summary>A silent clip of the given length (generated sounds, tests).</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        if (channels < 1 || frequency < 1) throw new ArgumentException("A clip needs at least one channel and a positive frequency");
        return new AudioClip(name, null, AudioClipFormat.Generated, channels, frequency, Math.Max(0, lengthSamples));
    }

    /// <summary>Reads a clip's headers from a .wav or .ogg file; throws InvalidDataException for files it cannot read.</summary>
    public static AudioClip FromFile(string file, string name)
    {
        using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 4096);
        var head = new byte[4];
        if (fs.Read(head, 0, 4) < 4) throw new InvalidDataException("the file is too short for a sound");
        fs.Position = 0;
        if (head.AsSpan().SequenceEqual("RIFF"u8))
        {
            var w = SoundHeaders.ReadWav(fs);
            return new AudioClip(name, file, AudioClipFormat.Pcm, w.Channels, w.Frequency, w.Samples);
        }
        if (head.AsSpan().SequenceEqual("OggS"u8))
        {
            var o = SoundHeaders.ReadOggVorbis(fs);
            return new AudioClip(name, file, AudioClipFormat.Vorbis, o.Channels, o.Frequency, o.Samples);
        }
        throw new InvalidDataException("not a WAV or OGG file");
    }

    public string? FilePath { get; }
    public AudioClipFormat Format { get; }
    public int Channels { get; }
    public int Frequency { get; }
    /// <summary>Sample frames (one per channel set).</summary>
    public int Samples { get; }
    /// <summary>Seconds.</summary>
    public float Length => Frequency > 0 ? (float)((double)Samples / Frequency) : 0f;

    /// <summary>Whether the device streams the clip (Vorbis files and long clips) instead of decoding it whole.</summary>
    public bool IsStreamed => Format == AudioClipFormat.Vorbis || Length > StreamAbove;

    /// <summary>The device's decoded copy (made on first play).</summary>
    internal object? BackendData { get; set; }

    protected override void OnAssetDestroyed() { (BackendData as IDisposable)?.Dispose(); BackendData = null; }
}

/// <summary>Channel count, rate and length read from sound file headers.</summary>
internal static class SoundHeaders
{
    public readonly record struct Info(int Channels, int Frequency, long Samples);

    const int MaxChunks = 256;

    /// <summary>RIFF/WAVE: the "fmt " chunk gives the layout, the "data" chunk's size the length.</summary>
    public static Info ReadWav(Stream s)
    {
        Span<byte> h = stackalloc byte[12];
        ReadExactly(s, h, "RIFF header");
        if (!h[..4].SequenceEqual("RIFF"u8) || !h[8..12].SequenceEqual("WAVE"u8)) throw new InvalidDataException("not a RIFF/WAVE file");
        int channels = 0, rate = 0, blockAlign = 0, bits = 0;
        bool haveFormat = false;
        Span<byte> ch = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[16];
        for (int i = 0; i < MaxChunks; i++)
        {
            if (s.Read(ch) < 8) break;
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(ch[4..]);
            long bodyStart = s.Position;
            if (ch[..4].SequenceEqual("fmt "u8))
            {
                if (size < 16) throw new InvalidDataException("WAV format chunk too short");
                ReadExactly(s, fmt, "WAV format chunk");
                int tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                if (tag != 1 && tag != 3 && tag != 0xFFFE) throw new InvalidDataException("WAV encoding " + tag + " is not PCM or float");
                if (channels < 1 || rate < 1 || bits < 8) throw new InvalidDataException("WAV format values out of range");
                if (blockAlign == 0) blockAlign = channels * ((bits + 7) / 8);
                haveFormat = true;
            }
            else if (ch[..4].SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new InvalidDataException("WAV data before its format chunk");
                // a streamed writer may leave the size unset: count what the file holds
                long available = s.Length - bodyStart;
                long bytes = size == 0xFFFFFFFF || size > available ? available : size;
                return new Info(channels, rate, bytes / blockAlign);
            }
            // chunks are padded to an even size
            long next = bodyStart + size + (size & 1);
            if (next > s.Length) break;
            s.Position = next;
        }
        throw new InvalidDataException("WAV file without a data chunk");
    }

    /// <summary>
    /// Ogg Vorbis: the first page's identification packet gives channels and rate; the length is the
    /// granule position (samples) of the stream's last page.
    /// </summary>
    public static Info ReadOggVorbis(Stream s)
    {
        var first = new byte[Math.Min(s.Length, 27 + 255 + 255 * 255)];
        s.Position = 0;
        ReadExactly(s, first, "Ogg page");
        if (!TryPage(first, 0, out var page) || (first[5] & 0x02) == 0) throw new InvalidDataException("the Ogg file does not start with a valid first page");
        int body = page.HeaderLength;
        if (page.Length - page.HeaderLength < 30 || first[body] != 1 || !first.AsSpan(body + 1, 6).SequenceEqual("vorbis"u8))
            throw new InvalidDataException("the Ogg stream is not Vorbis");
        int channels = first[body + 11];
        int rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(first.AsSpan(body + 12));
        if (channels < 1 || rate < 1) throw new InvalidDataException("Vorbis header values out of range");

        // the last page begins within one maximum page size of the end
        int tailLength = (int)Math.Min(s.Length, 2 * (27 + 255 + 255 * 255));
        var tail = new byte[tailLength];
        s.Position = s.Length - tailLength;
        ReadExactly(s, tail, "Ogg tail");
        for (int p = tailLength - 27; p >= 0; p--)
        {
            if (tail[p] != 'O' || tail[p + 1] != 'g' || tail[p + 2] != 'g' || tail[p + 3] != 'S') continue;
            if (!TryPage(tail, p, out var last) || last.Serial != page.Serial || last.Granule < 0) continue;
            return new Info(channels, rate, last.Granule);
        }
        throw new InvalidDataException("no final Ogg page with a sample position");
    }

    readonly record struct Page(int HeaderLength, int Length, uint Serial, long Granule);

    /// <summary>A page at the offset whose header, size and checksum are valid.</summary>
    static bool TryPage(byte[] buf, int at, out Page page)
    {
        page = default;
        if (at + 27 > buf.Length) return false;
        var b = buf.AsSpan(at);
        if (!b[..4].SequenceEqual("OggS"u8) || b[4] != 0) return false;
        int segments = b[26];
        int header = 27 + segments;
        if (at + header > buf.Length) return false;
        int bodyLength = 0;
        for (int i = 0; i < segments; i++) bodyLength += b[27 + i];
        int length = header + bodyLength;
        if (at + length > buf.Length) return false;
        uint stored = BinaryPrimitives.ReadUInt32LittleEndian(b[22..]);
        if (OggCrc(b[..length]) != stored) return false;
        page = new Page(header, length, BinaryPrimitives.ReadUInt32LittleEndian(b[14..]), BinaryPrimitives.ReadInt64LittleEndian(b[6..]));
        return true;
    }

    static readonly uint[] CrcTable = BuildCrcTable();

    static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i << 24;
            for (int k = 0; k < 8; k++) r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            t[i] = r;
        }
        return t;
    }

    /// <summary>The Ogg page checksum: CRC-32 (polynomial 0x04C11DB7, not reflected) with the checksum field as zeros.</summary>
    static uint OggCrc(ReadOnlySpan<byte> pageBytes)
    {
        uint crc = 0;
        for (int i = 0; i < pageBytes.Length; i++)
        {
            byte v = i is >= 22 and < 26 ? (byte)0 : pageBytes[i];
            crc = (crc << 8) ^ CrcTable[(crc >> 24) ^ v];
        }
        return crc;
    }

    static void ReadExactly(Stream s, Span<byte> into, string what)
    {
        int got = 0;
        while (got < into.Length)
        {
            int n = s.Read(into[got..]);
            if (n <= 0) throw new InvalidDataException(what + " is cut short");
            got += n;
        }
    }
}
