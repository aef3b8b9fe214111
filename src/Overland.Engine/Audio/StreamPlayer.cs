using System.Collections.Concurrent;
using System.Globalization;

namespace Overland.Engine;

/// <summary>What a station is playing: from the stream's titles (ICY) or the file's tags.</summary>
public readonly record struct StreamRecord(string Artist, string Title);

/// <summary>
/// An internet radio player: a worker thread reads an http(s) stream (its ICY titles read and
/// stripped) or a bundled "local:" station, decodes MP3 or Ogg Vorbis and hands the samples to a
/// streamed voice of the audio device. Its events (record changed, play time, error) are raised on
/// the main thread. Without a sound device the samples are dropped at the playing rate, so the
/// stream still runs in real time.
/// </summary>
public sealed class StreamPlayer : Behaviour
{
    public const string LocalScheme = "local:";
    /// <summary>Seconds between play-time updates.</summary>
    public const float PlayTimeInterval = 1f;
    /// <summary>The samples buffered between the decoder and the device: two seconds of 48 kHz stereo.</summary>
    public const int BufferSamples = 48000 * 2 * 2;

    /// <summary>The station's address: http(s) or "local:" and a name of the local folder.</summary>
    public string Url = "";
    public string StationName = "";
    /// <summary>The content folder (resource path) of the "local:" stations.</summary>
    public string LocalFolder = "Sounds/Radio";
    public AudioMixerGroup? OutputAudioMixerGroup;

    float volume = 1f;
    public float Volume { get => volume; set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }

    /// <summary>The station and what it now plays.</summary>
    public event Action<string, StreamRecord>? RecordChanged;
    /// <summary>The station and the bytes it has downloaded since it started.</summary>
    public event Action<string, long>? PlayTimeUpdated;
    /// <summary>The station and what went wrong; the stream has stopped.</summary>
    public event Action<string, string>? Error;

    StreamSession? session;
    IAudioPlayback? feed;
    int feedRate;
    AudioMix lastMix;
    float playTimeClock, restartIn = -1f;
    double dropFraction;

    public bool IsPlaying => session != null;
    /// <summary>Bytes the current stream has read.</summary>
    public long TotalBytes => session?.Bytes ?? 0;
    /// <summary>The sample rate being decoded (0 before the first samples).</summary>
    public int SampleRate => session?.Rate ?? 0;
    /// <summary>Samples decoded and not yet played.</summary>
    public int Buffered => session?.Pcm.Count ?? 0;

    public void Play()
    {
        Stop();
        restartIn = -1f;
        playTimeClock = 0f;
        var s = new StreamSession(Url, LocalFolder);
        session = s;
        s.Start();
    }

    public void Stop()
    {
        restartIn = -1f;
        feed?.Stop();
        feed = null;
        feedRate = 0;
        session?.Dispose();
        session = null;
    }

    /// <summary>Stops now and plays the same station again after so many seconds (real time).</summary>
    public void Restart(float delay)
    {
        Stop();
        restartIn = Math.Max(0f, delay);
    }

    protected override void OnDisable() => Stop();
    protected override void OnDestroy() => Stop();

    protected override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        if (restartIn >= 0f)
        {
            restartIn -= dt;
            if (restartIn < 0f) Play();
            return;
        }
        var s = session;
        if (s == null) return;
        while (s.Events.TryDequeue(out var e))
        {
            if (e.Error != null)
            {
                string station = StationName;
                Stop();
                Error?.Invoke(station, e.Error);
                return;
            }
            RecordChanged?.Invoke(StationName, e.Record);
            if (session != s) return;
        }
        Feed(s, dt);
        playTimeClock += dt;
        if (playTimeClock >= PlayTimeInterval)
        {
            playTimeClock -= PlayTimeInterval;
            PlayTimeUpdated?.Invoke(StationName, s.Bytes);
        }
    }

    void Feed(StreamSession s, float dt)
    {
        int rate = s.Rate;
        if (rate <= 0) return;
        var audio = AudioSystem.Current;
        if (audio.HasDevice)
        {
            var mix = Mix(audio);
            if (feed == null || feedRate != rate)
            {
                feed?.Stop();
                feed = audio.OpenFeed(rate, StreamSession.Channels, s.Pcm, mix);
                feedRate = rate;
                lastMix = mix;
            }
            else if (mix != lastMix) { feed.Apply(mix); lastMix = mix; }
            if (feed != null) return;
        }
        // no device: play silently at the stream's rate
        double samples = rate * StreamSession.Channels * (double)dt + dropFraction;
        int whole = (int)samples;
        dropFraction = samples - whole;
        s.Pcm.Skip(whole - whole % StreamSession.Channels);
    }

    AudioMix Mix(AudioSystem audio)
    {
        float gain = volume;
        if (OutputAudioMixerGroup != null) gain *= OutputAudioMixerGroup.EffectiveVolume;
        gain *= audio.ListenerVolume;
        return new AudioMix(Math.Clamp(gain, 0f, 1f), 1f, 0f);
    }

    /// <summary>A byte count as people read it: "512 B", "12.3 KB", "4.56 MB", "1.20 GB".</summary>
    public static string FormatBytes(long bytes)
    {
        Span<char> buf = stackalloc char[32];
        return new string(buf[..FormatBytes(bytes, buf)]);
    }

    /// <summary>The same into characters (no string made); returns how many were written.</summary>
    public static int FormatBytes(long bytes, Span<char> into)
    {
        var c = CultureInfo.InvariantCulture;
        int n;
        ReadOnlySpan<char> unit;
        if (bytes < 1024) { Math.Max(0, bytes).TryFormat(into, out n, default, c); unit = " B"; }
        else if (bytes < 1024 * 1024) { (bytes / 1024d).TryFormat(into, out n, "0.0", c); unit = " KB"; }
        else if (bytes < 1024L * 1024 * 1024) { (bytes / (1024d * 1024)).TryFormat(into, out n, "0.00", c); unit = " MB"; }
        else { (bytes / (1024d * 1024 * 1024)).TryFormat(into, out n, "0.00", c); unit = " GB"; }
        unit.CopyTo(into[n..]);
        return n + unit.Length;
    }
}
