/*
 * Converts between in-memory audio and 16-bit PCM WAVE bytes. Write makes the target folder and
 * saves what Encode builds: a 44-byte header, then samples scaled by ToPcm. Read goes the other
 * way by walking the chunks, so it also accepts files with extra chunks before the audio, and
 * returns raw shorts in a Pcm without scaling them back to doubles.
 */
using System.Buffers.Binary;
using System.Text;

namespace SoundForge;

/// <summary>16-bit PCM RIFF/WAVE reading and writing.</summary>
public static class Wav
{
    /// <summary>
    /// Clamping before the cast makes over-range input saturate instead of wrapping: 1.0 gives
    /// 32767, -1.0 gives -32767, and 1.5 also gives 32767.
    /// </summary>
    public static short ToPcm(double v) => (short)Math.Clamp(Math.Round(v * 32767.0), -32768, 32767);

    public static byte[] Encode(Clip clip)
    {
        int ch = clip.Channels;
        int dataBytes = clip.Length * ch * 2;
        var bytes = new byte[44 + dataBytes];
        var s = bytes.AsSpan();
        Encoding.ASCII.GetBytes("RIFF").CopyTo(s);
        // The RIFF size leaves out its own 8-byte preamble, hence 44 - 8 = 36 plus the audio.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVE").CopyTo(s[8..]);
        Encoding.ASCII.GetBytes("fmt ").CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)ch);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], Audio.Rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], Audio.Rate * ch * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(ch * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        Encoding.ASCII.GetBytes("data").CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        int o = 44;
        // Samples are interleaved by frame, so stereo is laid out L0 R0 L1 R1.
        for (int i = 0; i < clip.Length; i++)
        {
            for (int c = 0; c < ch; c++)
            {
                BinaryPrimitives.WriteInt16LittleEndian(s[o..], ToPcm(clip.Ch[c][i]));
                o += 2;
            }
        }
        return bytes;
    }

    public static void Write(string path, Clip clip)
    {
        // GetFullPath lets a bare file name resolve to the current directory; without it the
        // directory part would be empty and CreateDirectory would throw.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllBytes(path, Encode(clip));
    }

    public sealed record Pcm(int Rate, int Channels, int Bits, short[][] Samples)
    {
        /// <summary>
        /// Counts frames per channel, taken from the first one; Read allocates all channels at
        /// equal length.
        /// </summary>
        public int Length => Samples[0].Length;
        public double Seconds => (double)Length / Rate;
    }

    public static Pcm Read(string path)
    {
        var b = File.ReadAllBytes(path);
        if (b.Length < 12 || Encoding.ASCII.GetString(b, 0, 4) != "RIFF" || Encoding.ASCII.GetString(b, 8, 4) != "WAVE")
            throw new InvalidDataException($"{path}: not a RIFF/WAVE file");
        int pos = 12, rate = 0, channels = 0, bits = 0, format = 0;
        while (pos + 8 <= b.Length)
        {
            string id = Encoding.ASCII.GetString(b, pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos + 4));
            int body = pos + 8;
            if (id == "fmt ")
            {
                format = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(body));
                channels = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(body + 14));
            }
            else if (id == "data")
            {
                // Format and bits are still 0 if no "fmt " chunk came earlier, so that order is
                // rejected here too.
                if (format != 1 || bits != 16) throw new InvalidDataException($"{path}: not 16-bit PCM (format {format}, {bits} bits)");
                // A declared size running past the end of the file is cut to the bytes present.
                size = Math.Min(size, b.Length - body);
                // Integer division drops a trailing partial frame: 10 stereo bytes give 10 / 4 = 2
                // frames.
                int frames = size / (2 * channels);
                var samples = new short[channels][];
                for (int c = 0; c < channels; c++) samples[c] = new short[frames];
                for (int i = 0; i < frames; i++)
                    for (int c = 0; c < channels; c++)
                        samples[c][i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(body + (i * channels + c) * 2));
                return new Pcm(rate, channels, bits, samples);
            }
            // Chunks are padded to even length, so a 5-byte body advances 6.
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException($"{path}: no data chunk");
    }
}
