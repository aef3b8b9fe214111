/*
 * Runs one play of a radio station from address to samples. Start checks the address and puts
 * PlayLocal or PlayWeb on a worker thread; both wrap their bytes in a SourceStream, which cuts out
 * title blocks, and Decode picks the Vorbis or MP3 reader by the first bytes. Push turns the
 * decoded floats into stereo shorts and waits on the Pcm ring, so the decoder runs no faster than
 * playback. StreamPlayer reads Pcm, Events, Rate and Bytes from the main thread, while the worker
 * fills them. Call Start once after construction, and Dispose to cancel the worker.
 */
using System.Collections.Concurrent;
using System.Text;
using NLayer;
using NVorbis;

namespace Overland.Engine;

/// <summary>One play of a station: the worker thread that reads, strips and decodes it, and what it hands to the main thread.</summary>
internal sealed class StreamSession : IDisposable
{
    /// <summary>The feed is always stereo (mono streams are doubled).</summary>
    public const int Channels = 2;
    /// <summary>Error texts (no address in any of them).</summary>
    public const string Unsupported = "Unsupported stream format", Ended = "The stream ended", NoStation = "Unknown station address",
        NoLocal = "No such local station", Undecodable = "The stream could not be decoded";
    /// <summary>Longest ICY title block (255 x 16 bytes) and the largest title interval taken.</summary>
    const int MaxMetaInterval = 1 << 20;

    /// <summary>
    /// A non-null Error marks a failure, and its Record is then only the default; a null Error
    /// means a new record. StreamPlayer tests Error first and stops the session on it.
    /// </summary>
    public readonly record struct Event(StreamRecord Record, string? Error);

    readonly string url, localFolder;
    readonly CancellationTokenSource cancel = new();
    /// <summary>
    /// Shared with the device voice or StreamPlayer's silent skip, which drain it while Push fills
    /// it.
    /// </summary>
    public readonly PcmRing Pcm = new(StreamPlayer.BufferSamples);
    public readonly ConcurrentQueue<Event> Events = new();
    long bytes;
    /// <summary>
    /// Written by the worker and polled by StreamPlayer.Feed, which opens a new voice when it
    /// changes; 0 means nothing has been decoded yet.
    /// </summary>
    volatile int rate;
    /// <summary>
    /// Set only for http(s) stations, so Dispose has to allow for null.
    /// </summary>
    WebStream? web;

    public StreamSession(string url, string localFolder) { this.url = url; this.localFolder = localFolder; }

    public long Bytes => Interlocked.Read(ref bytes);

    /// <summary>Decodes a whole file on the calling thread, dropping the samples (measuring the decoders); returns the sample frames and their rate.</summary>
    internal static (long frames, int rate) DecodeFile(string path)
    {
        // Discard matters here: nothing drains the ring on this path, so a normal Push would wait
        // forever once it filled. Guarded is not involved either, so decoder exceptions reach the
        // caller.
        var s = new StreamSession("", "") { discard = true };
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 16 * 1024);
        s.Decode(new SourceStream(s, fs.Read, 0));
        return (s.framesDecoded, s.rate);
    }

    bool discard;
    long framesDecoded;
    public int Rate => rate;

    /// <summary>
    /// Bad addresses do not throw: they queue an error that StreamPlayer raises in a later Update.
    /// </summary>
    public void Start()
    {
        if (url.StartsWith(StreamPlayer.LocalScheme, StringComparison.Ordinal))
        {
            var files = LocalFiles(url[StreamPlayer.LocalScheme.Length..], localFolder);
            if (files.Count == 0) { Fail(NoLocal); return; }
            Run(() => PlayLocal(files));
            return;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)) { Fail(NoStation); return; }
        // The header asks the server to weave titles into the audio; the reply's icy-metaint then
        // tells PlayWeb how far apart they are.
        web = Web.OpenStream(url, new[] { new KeyValuePair<string, string>("Icy-MetaData", "1") });
        var w = web;
        Run(() => PlayWeb(w));
    }

    /// <summary>
    /// Cancels before closing the web stream, so an exception caused by the closing finds the token
    /// already set and Guarded keeps quiet. It does not wait for the worker, which may run on
    /// briefly and closes its own file.
    /// </summary>
    public void Dispose()
    {
        cancel.Cancel();
        web?.Dispose();
    }

    void Fail(string error) => Events.Enqueue(new Event(default, error));

    void Run(Action body)
    {
        // A background thread does not keep the process alive when the game exits.
        var t = new Thread(() => Guarded(body)) { IsBackground = true, Name = "Radio stream" };
        t.Start();
    }

    /// <summary>
    /// A decoder meeting bytes it cannot read throws (the MPEG decoder even a null reference on a
    /// cut stream); the station reports an error instead of ending the game.
    /// </summary>
    void Guarded(Action body)
    {
        try { body(); }
        catch (OperationCanceledException) { }
        catch (Exception e) when (e is InvalidDataException or IOException or FormatException or ArgumentException
            or IndexOutOfRangeException or InvalidOperationException or NotSupportedException or OverflowException or NullReferenceException)
        {
            // After a cancel, exceptions are only the result of tearing down, so they are neither
            // logged nor reported.
            if (!cancel.IsCancellationRequested)
            {
                Log.Warning("Radio: the stream could not be decoded (" + e.GetType().Name + ": " + e.Message + ")");
                Fail(Undecodable);
            }
        }
    }

    // Local stations -------------------------------------------------------------------------

    /// <summary>
    /// The files of a local station: a name of letters, digits, '-' and '_' only, naming a folder
    /// of .ogg and .mp3 files (in name order) or one such file, under the local folder.
    /// </summary>
    internal static List<string> LocalFiles(string name, string localFolder)
    {
        var files = new List<string>();
        if (name.Length == 0 || name.Length > 64) return files;
        // Dots and slashes are refused, so "../x" and "jazz.ogg" both give an empty list, which
        // Start reports as NoLocal.
        foreach (char c in name) if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return files;
        var root = Path.Combine(Resources.ContentRoot, localFolder);
        var folder = Path.Combine(root, name);
        // A folder wins over a file of the same name, even when it holds nothing playable.
        if (Directory.Exists(folder))
        {
            foreach (var f in Directory.GetFiles(folder))
                if (f.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".mp3", StringComparison.OrdinalIgnoreCase)) files.Add(f);
            // GetFiles promises no order. Ordinal order compares characters, so "10.ogg" comes
            // before "2.ogg".
            files.Sort(StringComparer.Ordinal);
            return files;
        }
        // With both name.ogg and name.mp3 present, only the .ogg is taken.
        foreach (var ext in new[] { ".ogg", ".mp3" })
            if (File.Exists(folder + ext)) { files.Add(folder + ext); break; }
        return files;
    }

    /// <summary>
    /// Needs a non-empty list, which Start has checked; the index wraps by the count, so a single
    /// file repeats.
    /// </summary>
    void PlayLocal(List<string> files)
    {
        // round and round, each file decoded from its start
        for (int i = 0; !cancel.IsCancellationRequested; i = (i + 1) % files.Count)
        {
            using var fs = new FileStream(files[i], FileMode.Open, FileAccess.Read, FileShare.Read, 16 * 1024);
            var src = new SourceStream(this, fs.Read, 0);
            Decode(src);
        }
    }

    // Web stations ---------------------------------------------------------------------------

    void PlayWeb(WebStream w)
    {
        // Turns the polled web stream into a blocking read: returns at least one byte, or 0 once
        // the stream has ended and its buffer is empty. A cancel during the wait throws, which
        // unwinds the decoder and is swallowed by Guarded.
        int got(Span<byte> into)
        {
            while (true)
            {
                int n = w.Read(into);
                if (n > 0) return n;
                // Ended alone is not enough, as bytes may still be waiting; they are fetched on
                // the next turn.
                if (w.Ended && w.Available == 0) return 0;
                if (cancel.Token.WaitHandle.WaitOne(5)) throw new OperationCanceledException();
            }
        }
        // the first byte comes with the headers
        Span<byte> first = stackalloc byte[1];
        if (got(first) == 0) { if (!cancel.IsCancellationRequested) Fail(Ended); return; }
        int metaInt = 0;
        // A missing, non-positive or too large interval leaves 0, and the bytes are then all
        // treated as audio.
        if (int.TryParse(w.ReplyHeader("icy-metaint"), out var mi) && mi > 0 && mi <= MaxMetaInterval) metaInt = mi;
        // The byte already taken is handed back through the constructor; without it the format
        // check would miss its first byte and the title count would be off by one.
        var src = new SourceStream(this, got, metaInt, first[0]);
        Decode(src);
        // A web station is not meant to finish, so a normal return is reported as an error, unless
        // the session was cancelled.
        if (!cancel.IsCancellationRequested) Fail(Ended);
    }

    // Decoding -------------------------------------------------------------------------------

    void Decode(SourceStream src)
    {
        Span<byte> head = stackalloc byte[4];
        int n = src.Peek(head);
        bool ogg = n >= 4 && head.SequenceEqual("OggS"u8);
        // MP3 starts with an ID3 tag or a frame sync of eleven set bits: FF FB passes because FB &
        // E0 is E0, while FF 1B fails because 1B & E0 is 0.
        bool mp3 = n >= 3 && (head[..3].SequenceEqual("ID3"u8) || (head[0] == 0xFF && (head[1] & 0xE0) == 0xE0));
        if (n == 0) return;
        // An unknown format also cancels the session, so PlayLocal does not go on to the next file
        // and PlayWeb does not add Ended after Unsupported.
        if (ogg) DecodeVorbis(src);
        else if (mp3) DecodeMp3(src);
        else { Fail(Unsupported); cancel.Cancel(); }
    }

    void DecodeVorbis(Stream src)
    {
        // False leaves src open when the reader is disposed; the caller owns the source.
        using var reader = new VorbisReader(src, false);
        int channels = reader.Channels;
        if (channels < 1 || reader.SampleRate < 1) throw new InvalidDataException("Vorbis header values out of range");
        var tags = reader.Tags;
        Events.Enqueue(new Event(new StreamRecord(tags?.Artist ?? "", tags?.Title ?? ""), null));
        // Sized so that one full read gives 4096 frames, which exactly fill pcm as stereo,
        // whatever the channel count.
        var buf = new float[4096 * channels];
        var pcm = new short[4096 * Channels];
        while (!cancel.IsCancellationRequested)
        {
            int got = reader.ReadSamples(buf, 0, buf.Length);
            if (got <= 0) return;
            Push(buf, got, channels, reader.SampleRate, pcm);
        }
    }

    void DecodeMp3(Stream src)
    {
        using var mpeg = new MpegFile(src);
        // the layout of the first frame holds for the stream (the decoder forgets it at the end)
        int channels = mpeg.Channels, sampleRate = mpeg.SampleRate;
        if (channels is < 1 or > 2 || sampleRate < 1) throw new InvalidDataException("MPEG header values out of range");
        var buf = new float[4608];
        // Sized for mono, the larger case: 4608 floats are 4608 frames and become 9216 shorts.
        var pcm = new short[4608 * Channels];
        while (!cancel.IsCancellationRequested)
        {
            int got = mpeg.ReadSamples(buf, 0, buf.Length);
            if (got <= 0) return;
            Push(buf, got, channels, sampleRate, pcm);
        }
    }

    /// <summary>
    /// Count is in floats over all channels, not frames. Mono is doubled, and of more than two
    /// channels only the first two are kept.
    /// </summary>
    void Push(float[] buf, int count, int channels, int sampleRate, short[] pcm)
    {
        // Feed reopens the voice as soon as Rate changes, so samples still in the ring would play
        // at the wrong speed if the rate were published before they drained. At the first call the
        // ring is empty and nothing waits.
        if (sampleRate != rate && !discard)
        {
            // a new rate waits until the old samples have played
            while (Pcm.Count > 0) if (cancel.Token.WaitHandle.WaitOne(5)) return;
            rate = sampleRate;
        }
        rate = sampleRate;
        int frames = count / channels, o = 0;
        framesDecoded += frames;
        for (int f = 0; f < frames; f++)
        {
            float l = buf[f * channels], r = channels > 1 ? buf[f * channels + 1] : l;
            pcm[o++] = ToShort(l);
            pcm[o++] = ToShort(r);
            // Write blocks while the ring is full, which paces the decoder; it returns false on
            // cancel.
            if (o == pcm.Length) { if (!discard && !Pcm.Write(pcm.AsSpan(0, o), cancel.Token)) return; o = 0; }
        }
        if (o > 0 && !discard) Pcm.Write(pcm.AsSpan(0, o), cancel.Token);
    }

    /// <summary>
    /// Decoders can overshoot 1, and clamping keeps that from wrapping round: 1.5 gives 49150, held
    /// to 32767.
    /// </summary>
    static short ToShort(float v) => (short)Math.Clamp((int)(v * 32767f), short.MinValue, short.MaxValue);

    internal void Title(string streamTitle)
    {
        // "Artist - Title"; a title without the dash is the whole title
        int dash = streamTitle.IndexOf(" - ", StringComparison.Ordinal);
        // Splits at the first dash only: "A - B - C" gives artist "A" and title "B - C".
        var record = dash > 0 ? new StreamRecord(streamTitle[..dash].Trim(), streamTitle[(dash + 3)..].Trim()) : new StreamRecord("", streamTitle.Trim());
        Events.Enqueue(new Event(record, null));
    }

    /// <summary>
    /// Counts title blocks as well as audio, so Bytes is the download and runs ahead of
    /// SourceStream.Position.
    /// </summary>
    internal void Counted(int n) => Interlocked.Add(ref bytes, n);

    /// <summary>
    /// May return fewer bytes than asked for; 0 means the source has ended.
    /// </summary>
    internal delegate int ReadInto(Span<byte> into);

    /// <summary>
    /// The audio bytes of a source as a forward-only stream that waits for data: ICY title
    /// blocks are taken out every so many bytes and their titles reported.
    /// </summary>
    internal sealed class SourceStream : Stream
    {
        readonly StreamSession owner;
        readonly ReadInto read;
        readonly int metaInt;
        /// <summary>
        /// Audio bytes left before the next title block; unused when metaInt is 0.
        /// </summary>
        int untilMeta;
        readonly byte[] peeked = new byte[8];
        /// <summary>
        /// The bytes held back by Peek are peekCount long from peekStart, and Read hands them out
        /// before reading on.
        /// </summary>
        int peekStart, peekCount;
        readonly byte[] meta = new byte[255 * 16];
        string lastTitle = "";

        public SourceStream(StreamSession owner, ReadInto read, int metaInt, int firstByte = -1)
        {
            this.owner = owner;
            this.read = read;
            this.metaInt = metaInt;
            untilMeta = metaInt;
            if (firstByte >= 0)
            {
                owner.Counted(1);
                peeked[0] = (byte)firstByte;
                peekCount = 1;
                if (metaInt > 0) untilMeta--;
            }
        }

        /// <summary>Looks at the first bytes without taking them.</summary>
        public int Peek(Span<byte> into)
        {
            // Meant for use before the first Read, with at most the 8 bytes that peeked holds. It
            // reads through ReadAudio, so a title block among the first bytes is still cut out.
            while (peekCount < into.Length)
            {
                int n = ReadAudio(peeked.AsSpan(peekStart + peekCount, into.Length - peekCount));
                if (n == 0) break;
                peekCount += n;
            }
            int k = Math.Min(into.Length, peekCount);
            peeked.AsSpan(peekStart, k).CopyTo(into);
            return k;
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            if (buffer.Length == 0) return 0;
            if (peekCount > 0)
            {
                int k = Math.Min(buffer.Length, peekCount);
                peeked.AsSpan(peekStart, k).CopyTo(buffer);
                peekStart += k;
                peekCount -= k;
                if (peekCount == 0) peekStart = 0;
                position += k;
                return k;
            }
            int n = ReadAudio(buffer);
            position += n;
            return n;
        }

        /// <summary>
        /// Keeps a read from crossing into a title block. With 100 bytes left and a buffer of 4096
        /// it reads at most 100; once those are used up, the next call takes the block out first
        /// and starts a new interval.
        /// </summary>
        int ReadAudio(Span<byte> buffer)
        {
            if (metaInt > 0 && untilMeta == 0)
            {
                if (!ReadMeta()) return 0;
                untilMeta = metaInt;
            }
            if (metaInt > 0 && buffer.Length > untilMeta) buffer = buffer[..untilMeta];
            int n = read(buffer);
            if (n <= 0) return 0;
            owner.Counted(n);
            if (metaInt > 0) untilMeta -= n;
            return n;
        }

        /// <summary>
        /// False only when the source ends inside the block; a block without a title still counts
        /// as read.
        /// </summary>
        bool ReadMeta()
        {
            Span<byte> len = stackalloc byte[1];
            if (!Exactly(len)) return false;
            // The length byte counts units of 16: 3 means 48 bytes, and 255 means 4080, the size
            // of meta. Zero means no text follows and the last title stands.
            int size = len[0] * 16;
            if (size == 0) return true;
            if (!Exactly(meta.AsSpan(0, size))) return false;
            var text = Encoding.UTF8.GetString(meta, 0, size).TrimEnd('\0');
            const string key = "StreamTitle='";
            int at = text.IndexOf(key, StringComparison.Ordinal);
            if (at < 0) return true;
            int start = at + key.Length;
            // Looks for quote and semicolon together, so the apostrophe in "Don't Stop" does not
            // cut the title. Without that pair, the last quote or the end of the text closes it.
            int end = text.IndexOf("';", start, StringComparison.Ordinal);
            if (end < 0) end = text.LastIndexOf('\'') > start ? text.LastIndexOf('\'') : text.Length;
            var title = text[start..end];
            // Servers may repeat the same title block after block; only a change is reported.
            if (title != lastTitle)
            {
                lastTitle = title;
                owner.Title(title);
            }
            return true;
        }

        /// <summary>
        /// Loops because one read may bring only part of a block. It goes round ReadAudio, as these
        /// bytes must not lower untilMeta.
        /// </summary>
        bool Exactly(Span<byte> into)
        {
            int got = 0;
            while (got < into.Length)
            {
                int n = read(into[got..]);
                if (n <= 0) return false;
                owner.Counted(n);
                got += n;
            }
            return true;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        /// <summary>Audio bytes taken so far (decoders ask; setting it is not possible).</summary>
        public override long Position { get => position; set => throw new NotSupportedException(); }
        /// <summary>
        /// Moves on in Read only, so peeked bytes count once they are taken, not when they are
        /// looked at.
        /// </summary>
        long position;
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
