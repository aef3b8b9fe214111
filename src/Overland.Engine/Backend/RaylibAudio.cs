/*
 * Turns a request to play a clip or a feed into a voice that owns one native sound, music stream
 * or audio stream, and keeps started voices in one list until they are stopped, found finished or
 * the device closes. Open is the way in, since the constructor is private; Start and OpenFeed then
 * build a voice, apply the mix and begin playback. Update has to run regularly, because streams
 * are refilled and released voices are freed there. Dispose frees the voices before the decoded
 * clips they share, and closes the device last.
 */
using Raylib_cs;

namespace Overland.Engine.Backend;

/// <summary>
/// Plays the engine's sources through Raylib's audio device: short clips are decoded once and
/// played through aliases (one per voice, so each has its own volume, pitch and pan), long
/// clips, OGG files and loops play as streams that are fed every frame.
/// </summary>
internal sealed class RaylibAudio : IAudioDevice
{
    /// <summary>
    /// Stop, the device's Update and its Dispose can all end a voice, so the native release goes
    /// through FreeOnce, whose flag keeps a handle from being unloaded twice. A subclass supplies
    /// only Free.
    /// </summary>
    abstract class Voice : IAudioPlayback
    {
        public RaylibAudio Owner = null!;
        /// <summary>
        /// Released means the caller let go and the voice may end by itself; Freed means the native
        /// object is gone. Paused is tracked here because Raylib reports a paused sound as not
        /// playing, which Update must not take for finished.
        /// </summary>
        public bool Released, Paused, Freed;

        public abstract void Apply(in AudioMix mix);
        public abstract bool Playing { get; }
        public abstract void Update();
        protected abstract void Free();
        public abstract void Pause();
        public abstract void Resume();

        /// <summary>
        /// Ends the voice at once, where Release lets it play out. A second call changes nothing:
        /// FreeOnce returns early and Remove finds no entry.
        /// </summary>
        public void Stop() { FreeOnce(); Owner.voices.Remove(this); }
        public void Release() => Released = true;
        public void FreeOnce() { if (Freed) return; Freed = true; Free(); }

        /// <summary>Raylib's pan: 0.5 is the centre and 1 is fully left.</summary>
        protected static float Pan(float pan) => 0.5f - 0.5f * pan;
        /// <summary>
        /// Zero and negative pitches become 0.01, a very slow playback, before they reach Raylib.
        /// </summary>
        protected static float Pitch(float pitch) => Math.Max(0.01f, pitch);
    }

    sealed class SoundVoice : Voice
    {
        public Sound Alias;
        public override bool Playing => Raylib.IsSoundPlaying(Alias);
        public override void Apply(in AudioMix mix)
        {
            Raylib.SetSoundVolume(Alias, mix.Gain);
            Raylib.SetSoundPitch(Alias, Pitch(mix.Pitch));
            // A mix pan of -1 arrives as 1 (left), 0 as 0.5 and 1 as 0 (right).
            Raylib.SetSoundPan(Alias, Pan(mix.Pan));
        }
        /// <summary>
        /// Nothing to feed: the whole clip is already in memory.
        /// </summary>
        public override void Update() { }
        public override void Pause() { Paused = true; Raylib.PauseSound(Alias); }
        public override void Resume() { Paused = false; Raylib.ResumeSound(Alias); }
        /// <summary>
        /// Only the alias goes. The samples belong to the clip's Decoded and may still serve other
        /// voices.
        /// </summary>
        protected override void Free() { Raylib.StopSound(Alias); Raylib.UnloadSoundAlias(Alias); }
    }

    sealed class MusicVoice : Voice
    {
        public Music Music;
        public override bool Playing => Raylib.IsMusicStreamPlaying(Music);
        public override void Apply(in AudioMix mix)
        {
            Raylib.SetMusicVolume(Music, mix.Gain);
            Raylib.SetMusicPitch(Music, Pitch(mix.Pitch));
            Raylib.SetMusicPan(Music, Pan(mix.Pan));
        }
        /// <summary>
        /// Raylib refills the stream's buffers only in this call, so long gaps between updates are
        /// heard as dropouts.
        /// </summary>
        public override void Update() { if (!Paused) Raylib.UpdateMusicStream(Music); }
        public override void Pause() { Paused = true; Raylib.PauseMusicStream(Music); }
        public override void Resume() { Paused = false; Raylib.ResumeMusicStream(Music); }
        protected override void Free() { Raylib.StopMusicStream(Music); Raylib.UnloadMusicStream(Music); }
    }

    /// <summary>A stream fed from a ring of samples that another thread decodes into.</summary>
    sealed class FeedVoice : Voice
    {
        public AudioStream Stream;
        public PcmRing Source = null!;
        /// <summary>
        /// One buffer of interleaved samples, FeedFrames times Channels long, reused for each
        /// refill so that feeding allocates nothing per frame.
        /// </summary>
        public short[] Chunk = Array.Empty<short>();
        public int Channels;
        /// <summary>
        /// A feed has no end of its own, so it counts as playing until it is freed, which takes
        /// Stop or the device's Dispose.
        /// </summary>
        public override bool Playing => !Freed;
        public override void Apply(in AudioMix mix)
        {
            Raylib.SetAudioStreamVolume(Stream, mix.Gain);
            Raylib.SetAudioStreamPitch(Stream, Pitch(mix.Pitch));
            Raylib.SetAudioStreamPan(Stream, Pan(mix.Pan));
        }
        public override unsafe void Update()
        {
            if (Paused) return;
            // A stream has two buffers, so the loop normally ends once both are full. The limit of
            // four bounds it if the device drains them as fast as they are filled.
            int guard = 4;
            while (guard-- > 0 && Raylib.IsAudioStreamProcessed(Stream))
            {
                int got = Source.Read(Chunk);
                // a dry ring plays silence rather than stopping the stream
                if (got < Chunk.Length) Array.Clear(Chunk, got, Chunk.Length - got);
                // Raylib counts frames, not samples: a stereo chunk of 8192 samples is 4096
                // frames.
                fixed (short* p = Chunk) Raylib.UpdateAudioStream(Stream, p, Chunk.Length / Channels);
            }
        }
        public override void Pause() { Paused = true; Raylib.PauseAudioStream(Stream); }
        public override void Resume() { Paused = false; Raylib.ResumeAudioStream(Stream); }
        protected override void Free() { Raylib.StopAudioStream(Stream); Raylib.UnloadAudioStream(Stream); }
    }

    /// <summary>Frames of one buffer of a fed stream (two are queued: about 0.2 s at 44.1 kHz).</summary>
    public const int FeedFrames = 4096;

    /// <summary>
    /// Plays 16-bit samples from a ring that the caller keeps filling. Null when the device is
    /// closed, the rate or channel count is out of range, or Raylib cannot open the stream.
    /// </summary>
    public IAudioPlayback? OpenFeed(int frequency, int channels, PcmRing source, in AudioMix mix)
    {
        if (closed || frequency < 1 || channels is < 1 or > 2) return null;
        // The default buffer size is global to Raylib and read when a stream is loaded. It is
        // changed for this one load and then set back to 0, Raylib's own choice, so that music
        // streams keep their usual size.
        Raylib.SetAudioStreamBufferSizeDefault(FeedFrames);
        var stream = Raylib.LoadAudioStream((uint)frequency, 16, (uint)channels);
        Raylib.SetAudioStreamBufferSizeDefault(0);
        if (!Raylib.IsAudioStreamValid(stream)) { Log.Warning("Audio: cannot open a streamed voice"); return null; }
        var v = new FeedVoice { Owner = this, Stream = stream, Source = source, Channels = channels, Chunk = new short[FeedFrames * channels] };
        v.Apply(mix);
        // Queues what the ring already holds before playback starts, so the stream does not begin
        // on empty buffers.
        v.Update();
        Raylib.PlayAudioStream(stream);
        voices.Add(v);
        return v;
    }

    /// <summary>A clip decoded into memory, kept on the clip.</summary>
    sealed class Decoded : IDisposable
    {
        public Sound Sound;
        public bool Valid;
        public RaylibAudio? Owner;
        public void Dispose()
        {
            // Closing the device takes the audio system away, so nothing may be unloaded after it.
            // The device's Dispose therefore comes here while closed is still false.
            if (Valid && Owner is { closed: false }) Raylib.UnloadSound(Sound);
            Valid = false;
        }
    }

    readonly List<Voice> voices = new(64);
    /// <summary>
    /// Clips whose BackendData this device filled, so that Dispose can free the samples and clear
    /// the reference.
    /// </summary>
    readonly List<AudioClip> decodedClips = new();
    /// <summary>
    /// Paths that could not be loaded. Start refuses them from then on, so a bad file is read and
    /// warned about once and not at each play.
    /// </summary>
    readonly HashSet<string> failed = new(StringComparer.Ordinal);
    bool closed;

    RaylibAudio() { }

    /// <summary>
    /// Opens the default sound device; null (and a warning) when there is none. OVERLAND_AUDIO=off
    /// keeps the game silent, OVERLAND_AUDIO=on tries a device even where none seems to exist.
    /// </summary>
    public static RaylibAudio? Open()
    {
        var mode = Environment.GetEnvironmentVariable("OVERLAND_AUDIO");
        if (string.Equals(mode, "off", StringComparison.OrdinalIgnoreCase))
        {
            Log.Info("Audio: switched off by OVERLAND_AUDIO");
            return null;
        }
        if (!string.Equals(mode, "on", StringComparison.OrdinalIgnoreCase) && !MaySoundExist())
        {
            Log.Warning("Audio: no sound card or sound server; the game plays silently");
            return null;
        }
        try
        {
            // A device that cannot be opened shows in IsAudioDeviceReady; the catch is only for a
            // native library or function that is missing.
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudio();
            Log.Warning("Audio: no sound device; the game plays silently");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning("Audio: the sound library is missing; the game plays silently (" + e.Message + ")");
        }
        return null;
    }

    /// <summary>
    /// False only on Linux when the kernel lists no sound card and no sound server or ALSA setting
    /// of the user is in sight (containers, CI), where opening a device only fills the log with errors.
    /// </summary>
    static bool MaySoundExist()
    {
        if (!OperatingSystem.IsLinux()) return true;
        // A check that fails with an access or read error counts as sound being possible, so it
        // leads to an attempt on the device and not to silence.
        try
        {
            const string cards = "/proc/asound/cards";
            if (File.Exists(cards) && !File.ReadAllText(cards).Contains("no soundcards", StringComparison.Ordinal)) return true;
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH"))) return true;
            var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")))) return true;
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (File.Exists(Path.Combine(home, ".asoundrc")) || File.Exists("/etc/asound.conf")) return true;
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
    }

    /// <summary>
    /// Null means nothing plays: the device is closed, the clip has no file, or its file failed now
    /// or earlier. A looping clip is streamed even when it is not marked as streamed, and fromTime
    /// reaches streams only.
    /// </summary>
    public IAudioPlayback? Start(AudioClip clip, bool loop, float fromTime, in AudioMix mix)
    {
        if (closed || clip.FilePath == null || failed.Contains(clip.FilePath)) return null;
        Voice? v = clip.IsStreamed || loop ? StartStream(clip, loop, fromTime) : StartSound(clip);
        if (v == null) return null;
        v.Owner = this;
        v.Apply(mix);
        // StartStream has already started a music voice. A sound starts only here, after its
        // volume, pitch and pan are set, so it is not heard with default values first.
        if (v is SoundVoice s) Raylib.PlaySound(s.Alias);
        voices.Add(v);
        return v;
    }

    MusicVoice? StartStream(AudioClip clip, bool loop, float fromTime)
    {
        var music = Raylib.LoadMusicStream(clip.FilePath!);
        if (!Raylib.IsMusicValid(music)) { Fail(clip); return null; }
        // Looping is a field of the struct that Raylib reads on each update, so it must be set
        // before this copy is stored in the voice.
        music.Looping = loop;
        Raylib.PlayMusicStream(music);
        // An offset of zero or less, or at or past the clip's end, is ignored and the clip starts
        // at its beginning.
        if (fromTime > 0f && fromTime < clip.Length) Raylib.SeekMusicStream(music, fromTime);
        return new MusicVoice { Music = music };
    }

    SoundVoice? StartSound(AudioClip clip)
    {
        // The first play decodes the file and leaves it on the clip; later plays only add an alias
        // over the same samples. BackendData is set after the check, so a failed load leaves the
        // clip as it was.
        if (clip.BackendData is not Decoded d)
        {
            d = new Decoded { Owner = this, Sound = Raylib.LoadSound(clip.FilePath!) };
            d.Valid = Raylib.IsSoundValid(d.Sound);
            if (!d.Valid) { Fail(clip); return null; }
            clip.BackendData = d;
            decodedClips.Add(clip);
        }
        // Valid turns false once the Decoded is disposed, and no alias may be made over samples
        // that are gone.
        if (!d.Valid) return null;
        return new SoundVoice { Alias = Raylib.LoadSoundAlias(d.Sound) };
    }

    void Fail(AudioClip clip)
    {
        failed.Add(clip.FilePath!);
        Log.Warning("Audio: cannot play '" + clip.Name + "'");
    }

    public void Update()
    {
        // Walks backwards because finished voices are removed by index on the way.
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            v.Update();
            // a voice the engine let go of is freed once the device has played it out
            if (v.Released && !v.Paused && !v.Playing)
            {
                v.FreeOnce();
                voices.RemoveAt(i);
            }
        }
    }

    public void Dispose()
    {
        if (closed) return;
        // Aliases go before the sounds whose samples they share. FreeOnce is called instead of
        // Stop, which would change the list during the loop.
        foreach (var v in voices) v.FreeOnce();
        voices.Clear();
        foreach (var c in decodedClips) { (c.BackendData as IDisposable)?.Dispose(); c.BackendData = null; }
        decodedClips.Clear();
        // Set only after the clips are disposed, because Decoded.Dispose skips the unload once
        // this is true.
        closed = true;
        Raylib.CloseAudioDevice();
    }
}
