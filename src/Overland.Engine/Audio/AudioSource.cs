using System.Numerics;

namespace Overland.Engine;

public enum AudioRolloffMode { Logarithmic, Linear }

/// <summary>
/// Plays a clip (and overlapping one-shots) from its object. 2D by default; with a spatial blend
/// above 0 it is heard from its position, fading with distance from the listener between the
/// minimum and maximum distance and panned to the listener's side. Playing state and time advance
/// with the engine's unscaled frame time whether or not a device plays the sound.
/// </summary>
public sealed class AudioSource : Behaviour
{
    sealed class OneShot
    {
        public AudioClip Clip = null!;
        public float VolumeScale;
        public double Time;
        public int StartFrame;
        public IAudioPlayback? Playback;
        public bool Failed, DevicePaused;
        public AudioMix LastMix;
    }

    [SerializeField] AudioClip? clip;
    [SerializeField] float volume = 1f;
    [SerializeField] float pitch = 1f;
    [SerializeField] bool loop;
    [SerializeField] bool playOnAwake = true;
    [SerializeField] float spatialBlend;
    [SerializeField] float minDistance = 1f;
    [SerializeField] float maxDistance = 500f;
    [SerializeField] float panStereo;

    public bool Mute;
    public AudioRolloffMode RolloffMode = AudioRolloffMode.Logarithmic;
    public AudioMixerGroup? OutputAudioMixerGroup;
    public bool IgnoreListenerVolume;
    public bool IgnoreListenerPause;

    internal int systemSlot = -1;
    AudioSystem? system;
    bool playing, paused;
    double time;
    int playFrame = -1;
    IAudioPlayback? playback;
    bool playbackFailed, devicePaused;
    AudioMix lastMix;
    readonly List<OneShot> oneShots = new();
    readonly List<OneShot> oneShotPool = new();

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            if (playing) StopMain();
            clip = value;
        }
    }

    /// <summary>From 0 to 1.</summary>
    public float Volume { get => volume; set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }

    /// <summary>Playback speed from 0 to 3 (1 is normal); it also raises or lowers the tone.</summary>
    public float Pitch { get => pitch; set => pitch = Math.Clamp(value, 0f, 3f); }

    public bool Loop
    {
        get => loop;
        set
        {
            if (loop == value) return;
            loop = value;
            // the device voice was made for the old setting
            DropMainPlayback();
        }
    }

    /// <summary>Play when the source is enabled.</summary>
    public bool PlayOnAwake { get => playOnAwake; set => playOnAwake = value; }

    /// <summary>0 is 2D (plain stereo), 1 is fully 3D.</summary>
    public float SpatialBlend { get => spatialBlend; set => spatialBlend = Math.Clamp(value, 0f, 1f); }
    public float MinDistance { get => minDistance; set => minDistance = Math.Max(0f, value); }
    public float MaxDistance { get => maxDistance; set => maxDistance = Math.Max(0f, value); }

    /// <summary>Stereo position of the 2D part: -1 left, 1 right.</summary>
    public float PanStereo { get => panStereo; set => panStereo = Math.Clamp(value, -1f, 1f); }

    /// <summary>True while the clip or a one-shot plays (not while paused).</summary>
    public bool IsPlaying => !paused && (playing || oneShots.Count > 0);

    public bool IsPaused => paused;

    /// <summary>Seconds into the clip.</summary>
    public float Time
    {
        get => (float)time;
        set
        {
            float len = clip?.Length ?? 0f;
            time = Math.Clamp(value, 0f, len);
            DropMainPlayback();
        }
    }

    /// <summary>Sample frames into the clip.</summary>
    public int TimeSamples
    {
        get => clip == null ? 0 : (int)(time * clip.Frequency);
        set { if (clip != null) Time = (float)value / clip.Frequency; }
    }

    protected override void OnEnable()
    {
        system = AudioSystem.Current;
        system.AddSource(this);
        if (playOnAwake && clip != null) Play();
    }

    protected override void OnDisable()
    {
        Stop();
        system?.RemoveSource(this);
        system = null;
    }

    /// <summary>Plays the clip from the start (restarting it when it already plays).</summary>
    public void Play()
    {
        if (!CanPlay()) return;
        if (clip == null) return;
        DropMainPlayback();
        playing = true;
        paused = false;
        time = 0;
        playFrame = CurrentFrame;
    }

    /// <summary>Stops the clip and every one-shot; the time goes back to 0.</summary>
    public void Stop()
    {
        StopMain();
        paused = false;
        for (int i = oneShots.Count - 1; i >= 0; i--) RemoveOneShot(i, stopNow: true);
    }

    public void Pause() { if (playing || oneShots.Count > 0) paused = true; }
    public void UnPause() => paused = false;

    /// <summary>Plays a clip once over whatever this source plays, at the source's volume times the scale.</summary>
    public void PlayOneShot(AudioClip? oneShotClip, float volumeScale = 1f)
    {
        if (oneShotClip == null || !CanPlay()) return;
        OneShot v;
        if (oneShotPool.Count > 0) { v = oneShotPool[^1]; oneShotPool.RemoveAt(oneShotPool.Count - 1); }
        else v = new OneShot();
        v.Clip = oneShotClip;
        v.VolumeScale = Math.Max(0f, volumeScale);
        v.Time = 0;
        v.StartFrame = CurrentFrame;
        v.Playback = null;
        v.Failed = v.DevicePaused = false;
        v.LastMix = default;
        oneShots.Add(v);
    }

    /// <summary>Plays a clip once at a point in the world from a temporary object.</summary>
    public static AudioSource? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip == null) return null;
        var go = new GameObject("One shot audio");
        go.Transform.Position = position;
        var s = go.AddComponent<AudioSource>(a => { a.playOnAwake = false; a.clip = clip; a.Volume = volume; a.spatialBlend = 1f; });
        s.Play();
        Destroy(go, clip.Length + 0.1f);
        return s;
    }

    bool CanPlay()
    {
        if (IsActiveAndEnabled) return true;
        Log.Warning("Can not play a disabled audio source");
        return false;
    }

    static int CurrentFrame => Overland.Engine.Time.FrameCount;

    /// <summary>Gain of distance alone, from 1 at the minimum distance.</summary>
    internal float Attenuation(float distance)
    {
        float min = Math.Max(minDistance, 1e-3f), max = Math.Max(maxDistance, min);
        if (distance <= min) return 1f;
        if (RolloffMode == AudioRolloffMode.Linear)
            return distance >= max || max <= min ? 0f : 1f - (distance - min) / (max - min);
        return min / Math.Min(distance, max);
    }

    /// <summary>Moves the clip and the one-shots on by a frame (the frame they started in does not count).</summary>
    internal void Advance(float dt, int frame)
    {
        if (paused) return;
        double step = (double)dt * pitch;
        if (playing && playFrame != frame && clip != null)
        {
            time += step;
            double len = clip.Samples / (double)clip.Frequency;
            if (time >= len)
            {
                if (loop && len > 0) time %= len;
                else
                {
                    playing = false;
                    time = 0;
                    playback?.Release();
                    playback = null;
                }
            }
        }
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var v = oneShots[i];
            if (v.StartFrame == frame) continue;
            v.Time += step;
            if (v.Time >= v.Clip.Samples / (double)v.Clip.Frequency) RemoveOneShot(i, stopNow: false);
        }
    }

    /// <summary>Mirrors the state on the device: starts voices that have none, applies mix changes and pauses.</summary>
    internal void SyncDevice(IAudioDevice device, bool globalPause)
    {
        bool hold = paused || (globalPause && !IgnoreListenerPause);
        var sys = system!;
        if (playing && clip != null)
        {
            var mix = sys.MixFor(this, 1f);
            if (playback == null)
            {
                if (!playbackFailed && !hold)
                {
                    playback = device.Start(clip, loop, (float)time, mix);
                    playbackFailed = playback == null;
                    lastMix = mix;
                    devicePaused = false;
                }
            }
            else
            {
                if (mix != lastMix) { playback.Apply(mix); lastMix = mix; }
                if (hold != devicePaused) { if (hold) playback.Pause(); else playback.Resume(); devicePaused = hold; }
            }
        }
        for (int i = 0; i < oneShots.Count; i++)
        {
            var v = oneShots[i];
            var mix = sys.MixFor(this, v.VolumeScale);
            if (v.Playback == null)
            {
                if (v.Failed || hold) continue;
                v.Playback = device.Start(v.Clip, false, (float)v.Time, mix);
                v.Failed = v.Playback == null;
                v.LastMix = mix;
                v.DevicePaused = false;
            }
            else
            {
                if (mix != v.LastMix) { v.Playback.Apply(mix); v.LastMix = mix; }
                if (hold != v.DevicePaused) { if (hold) v.Playback.Pause(); else v.Playback.Resume(); v.DevicePaused = hold; }
            }
        }
    }

    void StopMain()
    {
        playing = false;
        time = 0;
        DropMainPlayback();
    }

    /// <summary>Stops the device voice of the clip; the next frame starts a new one where the clip stands.</summary>
    void DropMainPlayback()
    {
        playback?.Stop();
        playback = null;
        playbackFailed = false;
        devicePaused = false;
    }

    void RemoveOneShot(int i, bool stopNow)
    {
        var v = oneShots[i];
        if (stopNow) v.Playback?.Stop(); else v.Playback?.Release();
        v.Playback = null;
        v.Clip = null!;
        oneShots.RemoveAt(i);
        oneShotPool.Add(v);
    }

    /// <summary>Forgets the device voices (the device is closing).</summary>
    internal void DropDeviceVoices()
    {
        DropMainPlayback();
        foreach (var v in oneShots) { v.Playback?.Stop(); v.Playback = null; }
        systemSlot = -1;
    }
}
