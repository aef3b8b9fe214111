/*
 * Checks how clip headers are read, how sources keep time over stepped engine frames, how a mix is
 * worked out and which calls reach an audio device. The clip tests load committed sounds or write
 * small, partly damaged WAV and Ogg files into a temporary folder. The source tests start a
 * headless host, build sources through NewSource, advance them with Step or Steps, and then read
 * the source, its mix or the event list of a fake device. A device is put into AudioSystem.Current
 * after the host starts and before the first step.
 */
using System.Buffers.Binary;

namespace Overland.Tests;

public class AudioClipTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for every test case, so each case gets its own folder and its
    /// files cannot clash with those of another run.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "overland-audio-" + Guid.NewGuid().ToString("N"));

    public AudioClipTests() => Directory.CreateDirectory(dir);
    /// <summary>
    /// An IOException, such as from a file still held open, only leaves the folder behind and does
    /// not fail the test; other exceptions still surface.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    // Sample counts, channels and rates of the committed sounds as `soxi -s`, `soxi -c` and `soxi -r` report them.
    [Theory]
    [InlineData("Sounds/Music/music_menu_1", 1443273, 2, 44100)]
    [InlineData("Sounds/Music/music_drive_1", 1693440, 2, 44100)]
    [InlineData("Sounds/Effects/click", 3969, 1, 44100)]
    [InlineData("Sounds/Vehicle/engine_idle", 132300, 1, 44100)]
    [InlineData("Sounds/Info-ENGLISH/captainInfo", 269477, 1, 44100)]
    public void Clip_headers_give_the_length_without_a_device(string path, int samples, int channels, int rate)
    {
        using var host = new HeadlessHost();
        var clip = Resources.Load<AudioClip>(path);
        Assert.NotNull(clip);
        // The clip is named after the last path segment, so "Sounds/Effects/click" gives "click".
        Assert.Equal(path[(path.LastIndexOf('/') + 1)..], clip!.Name);
        Assert.Equal(samples, clip.Samples);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(rate, clip.Frequency);
        // Samples counts frames, not values per channel: music_menu_1 is stereo, yet 1443273 /
        // 44100 = 32.727 s without dividing by two.
        Assert.Equal(samples / (double)rate, clip.Length, 4);
        // Of the rows above, only the two under Music are expected to stream.
        Assert.Equal(path.Contains("Music"), clip.IsStreamed);
    }

    [Fact]
    public void Wav_chunks_before_the_data_are_skipped_and_a_short_data_size_is_trusted_up_to_the_file()
    {
        // "LIST" of odd size (padded), then "data" claiming more bytes than the file holds
        var bytes = new List<byte>();
        // The RIFF size stays zero, so the file can only be read by a parser that does not rely on
        // that field.
        bytes.AddRange("RIFF"u8.ToArray()); bytes.AddRange(new byte[4]); bytes.AddRange("WAVE"u8.ToArray());
        bytes.AddRange(Chunk("fmt ", Fmt(tag: 1, channels: 2, rate: 22050, bits: 16)));
        // Chunk writes a length of 5 and no padding, so the pad byte is added by hand. A reader
        // that skipped only 5 bytes would look for the next chunk id one byte early.
        bytes.AddRange(Chunk("LIST", new byte[5])); bytes.Add(0);
        // A frame is 4 bytes (2 channels of 16 bits), so 2205 frames are really there, or 2205 /
        // 22050 = 0.1 s. Believing the header would give 250,000 frames.
        bytes.AddRange("data"u8.ToArray()); bytes.AddRange(Le32(1_000_000)); bytes.AddRange(new byte[4 * 2205]);
        var file = Path.Combine(dir, "odd.wav");
        File.WriteAllBytes(file, bytes.ToArray());
        var clip = AudioClip.FromFile(file, "odd");
        Assert.Equal(2205, clip.Samples);
        Assert.Equal(0.1f, clip.Length, 4);
        Assert.Equal(2, clip.Channels);
    }

    [Fact]
    public void Files_that_are_not_sounds_are_refused()
    {
        var wavNoData = Path.Combine(dir, "nodata.wav");
        var b = new List<byte>();
        b.AddRange("RIFF"u8.ToArray()); b.AddRange(new byte[4]); b.AddRange("WAVE"u8.ToArray());
        // The format chunk is valid, so the missing data chunk is the only reason left to refuse
        // this file.
        b.AddRange(Chunk("fmt ", Fmt(1, 1, 44100, 16)));
        File.WriteAllBytes(wavNoData, b.ToArray());
        Assert.Throws<InvalidDataException>(() => AudioClip.FromFile(wavNoData, "x"));

        var compressed = Path.Combine(dir, "adpcm.wav");
        b = new List<byte>();
        b.AddRange("RIFF"u8.ToArray()); b.AddRange(new byte[4]); b.AddRange("WAVE"u8.ToArray());
        // With 4 bits a sample, Fmt's integer division gives 0 bytes per frame (1 * 4 / 8). The
        // refusal has to come before anything divides by that, because Assert.Throws accepts only
        // the exact exception type.
        b.AddRange(Chunk("fmt ", Fmt(2, 1, 44100, 4)));
        b.AddRange(Chunk("data", new byte[16]));
        File.WriteAllBytes(compressed, b.ToArray());
        Assert.Throws<InvalidDataException>(() => AudioClip.FromFile(compressed, "x"));

        // an Ogg file whose pages fail their checksum
        var ogg = File.ReadAllBytes(Path.Combine(Resources.ContentRoot, "Sounds/Music/music_menu_1.ogg"));
        // XOR with 0xFF changes the byte whatever its value was, so the page's stored checksum no
        // longer matches.
        ogg[40] ^= 0xFF;
        var broken = Path.Combine(dir, "broken.ogg");
        File.WriteAllBytes(broken, ogg);
        Assert.Throws<InvalidDataException>(() => AudioClip.FromFile(broken, "x"));

        var text = Path.Combine(dir, "text.wav");
        // The .wav extension alone must not get a file accepted; this text has no RIFF header.
        File.WriteAllText(text, "hello, not a sound");
        Assert.Throws<InvalidDataException>(() => AudioClip.FromFile(text, "x"));
    }

    [Fact]
    public void An_ogg_cut_short_reports_the_last_complete_page()
    {
        var full = File.ReadAllBytes(Path.Combine(Resources.ContentRoot, "Sounds/Music/music_menu_1.ogg"));
        var cut = Path.Combine(dir, "cut.ogg");
        // Dropping the last 100 bytes breaks the end of the stream. Unlike a bad checksum this is
        // accepted, with a shorter length. The exact count depends on where the pages fall, so the
        // test only asks for at least 1 and fewer than the full 1443273.
        File.WriteAllBytes(cut, full[..(full.Length - 100)]);
        var clip = AudioClip.FromFile(cut, "cut");
        Assert.InRange(clip.Samples, 1, 1443273 - 1);
    }

    static byte[] Le32(int v) { var b = new byte[4]; BinaryPrimitives.WriteInt32LittleEndian(b, v); return b; }

    /// <summary>
    /// Lays out a RIFF chunk as id, little-endian body length, body. It adds no pad byte after an
    /// odd body, so the caller must.
    /// </summary>
    static byte[] Chunk(string id, byte[] body)
    {
        var r = new List<byte>();
        r.AddRange(System.Text.Encoding.ASCII.GetBytes(id)); r.AddRange(Le32(body.Length)); r.AddRange(body);
        return r.ToArray();
    }

    /// <summary>
    /// Builds the 16-byte body of a PCM-style format chunk: tag at 0, channels at 2, rate at 4,
    /// bytes per second at 8, bytes per frame at 12, bits at 14. For 2 channels, 22050 Hz and 16
    /// bits the derived fields are 88200 and 4.
    /// </summary>
    static byte[] Fmt(int tag, int channels, int rate, int bits)
    {
        var f = new byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(f, (ushort)tag);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(4), rate);
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(8), rate * channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(12), (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(14), (ushort)bits);
        return f;
    }
}

public class AudioSourceTests
{
    /// <summary>
    /// At 1000 Hz one frame is one millisecond, so 0.3 s is 300 frames and the expected times are
    /// easy to work out.
    /// </summary>
    static AudioClip Seconds(float s, string name = "tone") => AudioClip.Create(name, (int)(s * 1000), 1, 1000);

    /// <summary>
    /// PlayOnAwake is turned off so that nothing sounds until the test calls Play. init runs last
    /// and can override these settings.
    /// </summary>
    static AudioSource NewSource(AudioClip? clip, Action<AudioSource>? init = null)
        => new GameObject("src").AddComponent<AudioSource>(a => { a.PlayOnAwake = false; a.Clip = clip; init?.Invoke(a); });

    [Fact]
    public void A_source_plays_its_clip_through_to_the_end_on_engine_time()
    {
        using var host = new HeadlessHost(new HostOptions { DataFolder = "", FixedStep = 0.1f });
        var src = NewSource(Seconds(1f));
        src.Play();
        host.Step();
        Assert.True(src.IsPlaying);
        Assert.Equal(0.1f, src.Time, 3);
        host.Steps(4);
        Assert.Equal(0.5f, src.Time, 3);
        // the trip pause slows game time, not sound
        Time.TimeScale = 0.0001f;
        // With sound tied to the scaled game time, these four steps would leave the source at
        // about 0.5 s instead of 0.9 s.
        host.Steps(4);
        Assert.Equal(0.9f, src.Time, 3);
        // The tenth step reaches the clip's 1 s end, which stops the source and puts its time back
        // to zero.
        host.Steps(1);
        Assert.False(src.IsPlaying);
        Assert.Equal(0f, src.Time);
    }

    [Fact]
    public void Loop_pitch_pause_and_stop()
    {
        using var host = new HeadlessHost(new HostOptions { DataFolder = "", FixedStep = 0.1f });
        var src = NewSource(Seconds(1f), a => { a.Loop = true; a.Pitch = 2f; });
        src.Play();
        host.Steps(8); // 8 x 0.2 s of a 1 s loop
        Assert.True(src.IsPlaying);
        // 1.6 s of clip has gone by, which wraps once round the loop to 0.6 s.
        Assert.Equal(0.6f, src.Time, 3);
        // Pausing keeps the position although IsPlaying turns false; Stop further down puts it
        // back to zero.
        src.Pause();
        host.Steps(3);
        Assert.False(src.IsPlaying);
        Assert.Equal(0.6f, src.Time, 3);
        src.UnPause();
        host.Steps(1);
        Assert.Equal(0.8f, src.Time, 3);
        src.Stop();
        Assert.False(src.IsPlaying);
        Assert.Equal(0f, src.Time);
    }

    [Fact]
    public void One_shots_overlap_and_count_as_playing_and_play_on_awake_starts_on_enable()
    {
        using var host = new HeadlessHost(new HostOptions { DataFolder = "", FixedStep = 0.1f });
        var src = NewSource(null);
        src.PlayOneShot(Seconds(0.3f));
        src.PlayOneShot(Seconds(0.5f));
        // At 0.4 s the 0.3 s shot is over and the 0.5 s one still sounds, so the source counts as
        // playing until its last shot ends.
        host.Steps(4);
        Assert.True(src.IsPlaying);
        host.Steps(2);
        Assert.False(src.IsPlaying);

        // The object is made inactive, so adding the source cannot start it yet; activating the
        // object does.
        var go = new GameObject("awake", null, false);
        var auto = go.AddComponent<AudioSource>(a => { a.Clip = Seconds(1f); a.PlayOnAwake = true; });
        Assert.False(auto.IsPlaying);
        go.SetActive(true);
        Assert.True(auto.IsPlaying);
        go.SetActive(false); // disabling stops it
        Assert.False(auto.IsPlaying);
    }

    [Fact]
    public void Listener_pause_holds_sources_that_do_not_ignore_it()
    {
        using var host = new HeadlessHost(new HostOptions { DataFolder = "", FixedStep = 0.1f });
        var held = NewSource(Seconds(2f));
        var free = NewSource(Seconds(2f), a => a.IgnoreListenerPause = true);
        held.Play(); free.Play();
        host.Step();
        AudioListener.Pause = true;
        // Over these three steps the held source stays at 0.1 s while the free one goes on to 0.4
        // s. After the pause the held one carries on from where it was.
        host.Steps(3);
        Assert.Equal(0.1f, held.Time, 3);
        Assert.Equal(0.4f, free.Time, 3);
        AudioListener.Pause = false;
        host.Steps(1);
        Assert.Equal(0.2f, held.Time, 3);
    }

    [Theory]
    [InlineData(AudioRolloffMode.Logarithmic, 0.5f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 10f, 0.2f)]
    [InlineData(AudioRolloffMode.Logarithmic, 100f, 0.1f)]   // no quieter beyond the maximum distance
    [InlineData(AudioRolloffMode.Linear, 6f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 20f, 0f)]
    public void Three_d_sources_fade_with_distance_from_the_listener(AudioRolloffMode mode, float distance, float gain)
    {
        using var host = new HeadlessHost();
        new GameObject("ears").AddComponent<AudioListener>();
        var src = NewSource(Seconds(1f), a => { a.SpatialBlend = 1f; a.MinDistance = 2f; a.MaxDistance = 20f; a.RolloffMode = mode; });
        src.Transform.Position = new Vector3(0, 0, distance);
        var mix = AudioSystem.Current.MixFor(src, 1f);
        // Logarithmic gain is MinDistance / distance, with the distance held between 2 and 20: 2 /
        // 10 = 0.2 and 2 / 20 = 0.1. Linear gain at 6 m is worked out here as 1 - 4 / 18, about
        // 0.778, in place of the row's value.
        Assert.Equal(mode == AudioRolloffMode.Linear && distance == 6f ? 1f - 4f / 18f : gain, mix.Gain, 3);
    }

    [Fact]
    public void Pan_follows_the_listener_facing_and_volume_chains_through_groups_and_the_listener()
    {
        using var host = new HeadlessHost();
        var ears = new GameObject("ears").AddComponent<AudioListener>();
        var src = NewSource(Seconds(1f), a => a.SpatialBlend = 1f);
        src.Transform.Position = new Vector3(0.5f, 0, 0); // inside the minimum distance, to the right
        Assert.Equal(1f, AudioSystem.Current.MixFor(src, 1f).Pan, 3);
        ears.Transform.EulerAngles = new Vector3(0, 180, 0); // turned round: now on the left
        Assert.Equal(-1f, AudioSystem.Current.MixFor(src, 1f).Pan, 3);

        var master = AudioMixerGroup.Get("Master");
        var music = AudioMixerGroup.Get("Music", master);
        Assert.Same(music, AudioMixerGroup.Find("Music"));
        Assert.Null(AudioMixerGroup.Find("Voices"));
        master.Volume = 0.5f; music.Volume = 0.5f;
        src.OutputAudioMixerGroup = music;
        src.Volume = 0.8f;
        // The volumes multiply along the chain: 0.8 for the source, 0.5 for Music and 0.5 for its
        // parent Master give 0.2.
        Assert.Equal(0.2f, AudioSystem.Current.MixFor(src, 1f).Gain, 3);
        AudioListener.Volume = 0f;
        Assert.Equal(0f, AudioSystem.Current.MixFor(src, 1f).Gain);
        src.IgnoreListenerVolume = true;
        // The listener's zero no longer counts, and the second argument scales the result: 0.2 *
        // 0.5 = 0.1.
        Assert.Equal(0.1f, AudioSystem.Current.MixFor(src, 0.5f).Gain, 3);
    }

    /// <summary>
    /// Writes each call down as text in one list shared with its voices, so the order across voices
    /// can be checked too. Numbers use the invariant culture, or 0.5 could read "0,5" on some
    /// machines.
    /// </summary>
    sealed class FakeDevice : IAudioDevice
    {
        public readonly List<string> Events = new();
        public IAudioPlayback? OpenFeed(int frequency, int channels, PcmRing source, in AudioMix mix) => null;
        public IAudioPlayback? Start(AudioClip clip, bool loop, float fromTime, in AudioMix mix)
        {
            Events.Add("start " + clip.Name + (loop ? " loop" : "") + " gain " + mix.Gain.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return new Voice(this, clip.Name);
        }
        public void Update() { }
        public void Dispose() => Events.Add("closed");

        sealed class Voice(FakeDevice d, string name) : IAudioPlayback
        {
            public void Apply(in AudioMix mix) => d.Events.Add("gain " + name + " " + mix.Gain.ToString(System.Globalization.CultureInfo.InvariantCulture));
            public void Pause() => d.Events.Add("pause " + name);
            public void Resume() => d.Events.Add("resume " + name);
            public void Stop() => d.Events.Add("stop " + name);
            public void Release() => d.Events.Add("release " + name);
        }
    }

    [Fact]
    public void The_device_mirrors_what_the_sources_do()
    {
        var device = new FakeDevice();
        using (var host = new HeadlessHost(new HostOptions { DataFolder = "", FixedStep = 0.1f }))
        {
            AudioSystem.Current.Device = device;
            var music = NewSource(Seconds(10f, "music"), a => a.Loop = true);
            var fx = NewSource(null);
            music.Play();
            fx.PlayOneShot(Seconds(0.15f, "click"), 0.5f);
            host.Step();
            Assert.Equal(new[] { "start music loop gain 1", "start click gain 0.5" }, device.Events);
            device.Events.Clear();

            // The click is 0.15 s long and had 0.1 s behind it, so it ends here and is released,
            // not stopped. The music's mix has not changed, so no gain is sent for it.
            host.Steps(2);
            Assert.Equal(new[] { "release click" }, device.Events); // ran its course
            device.Events.Clear();

            AudioListener.Volume = 0f;
            music.Pause();
            host.Step();
            Assert.Equal(new[] { "gain music 0", "pause music" }, device.Events);
            device.Events.Clear();

            // Both calls fall between two steps, so the device is told only the outcome: a stop,
            // with no resume before it.
            music.UnPause();
            music.Stop();
            host.Step();
            Assert.Equal(new[] { "stop music" }, device.Events);
            device.Events.Clear();
            music.Play();
            host.Step();
        }
        // Checked after the using block because disposing the host adds the last two events. The
        // gain is 0 since the listener volume is still zero.
        Assert.Equal(new[] { "start music loop gain 0", "stop music", "closed" }, device.Events);
    }

    /// <summary>
    /// Serves as its own playback, so starting a sound creates no object that would spoil the
    /// allocation count.
    /// </summary>
    sealed class SilentDevice : IAudioDevice, IAudioPlayback
    {
        public IAudioPlayback? Start(AudioClip clip, bool loop, float fromTime, in AudioMix mix) => this;
        public IAudioPlayback? OpenFeed(int frequency, int channels, PcmRing source, in AudioMix mix) => null;
        public void Update() { }
        public void Dispose() { }
        public void Apply(in AudioMix mix) { }
        public void Pause() { }
        public void Resume() { }
        public void Stop() { }
        public void Release() { }
    }

    /// <summary>
    /// Circles the listener at a constant 30 m, within the 40 m maximum distance, so the direction
    /// to the source changes every frame.
    /// </summary>
    public class Orbit : Behaviour
    {
        protected override void Update() => Transform.Position = new Vector3(MathF.Sin(Time.GameTime) * 30f, 0, MathF.Cos(Time.GameTime) * 30f);
    }

    [Fact]
    public void Playing_sources_allocate_nothing_per_frame()
    {
        using var host = new HeadlessHost();
        AudioSystem.Current.Device = new SilentDevice();
        new GameObject("ears").AddComponent<AudioListener>();
        var loop = AudioClip.Create("loop", 2000, 1, 1000);
        for (int i = 0; i < 100; i++)
        {
            var go = new GameObject("s" + i);
            go.AddComponent<Orbit>();
            // i % 2 makes every other source fully three-dimensional and the rest flat, so both
            // ways of mixing are measured.
            go.AddComponent<AudioSource>(a => { a.Clip = loop; a.Loop = true; a.SpatialBlend = i % 2; a.MaxDistance = 40f; });
        }
        // Warm-up steps let buffers grow and first-use work finish before the count starts.
        host.Steps(300);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Steps(10_000);
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
    }
}
