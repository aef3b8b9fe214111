using System.Numerics;

namespace Overland.Engine;

/// <summary>A sound device that plays clips (the window host's backend). Without one the engine stays silent.</summary>
internal interface IAudioDevice : IDisposable
{
    /// <summary>Starts a clip from the given second; null when the clip cannot be played (made in code, unreadable).</summary>
    IAudioPlayback? Start(AudioClip clip, bool loop, float fromTime, in AudioMix mix);

    /// <summary>
    /// A voice fed with 16-bit samples from the ring (a decoder on another thread fills it);
    /// silence while the ring runs dry. Null when the device cannot open one.
    /// </summary>
    IAudioPlayback? OpenFeed(int frequency, int channels, PcmRing source, in AudioMix mix);

    /// <summary>Once a frame: feeds streams and frees finished voices.</summary>
    void Update();
}

/// <summary>One playing voice on the device.</summary>
internal interface IAudioPlayback
{
    void Apply(in AudioMix mix);
    void Pause();
    void Resume();
    /// <summary>Stops at once and frees the voice.</summary>
    void Stop();
    /// <summary>Lets the voice play out its last buffered moment, then frees it.</summary>
    void Release();
}

/// <summary>Gain (0..1), pitch and pan (-1 left, 0 centre, 1 right) of a voice.</summary>
internal readonly record struct AudioMix(float Gain, float Pitch, float Pan);

/// <summary>
/// Advances every playing source with the frame's unscaled time (so playing state and positions
/// are the same with or without a device), keeps the listener, its volume and pause, and the
/// named mixer groups, and mirrors the sources on the device when there is one.
/// </summary>
public sealed class AudioSystem : IEngineSystem, IDisposable
{
    readonly List<AudioSource> sources = new(128);
    readonly List<AudioListener> listeners = new(2);
    readonly Dictionary<string, AudioMixerGroup> groups = new(StringComparer.Ordinal);
    bool paused;

    public static AudioSystem Current => EngineCore.Require().Service<AudioSystem>();

    internal IAudioDevice? Device { get; set; }

    /// <summary>Whether sounds reach a device (false in tests and on machines without sound).</summary>
    public bool HasDevice => Device != null;

    /// <summary>A streamed voice fed from the ring at the given rate; null without a device.</summary>
    internal IAudioPlayback? OpenFeed(int frequency, int channels, PcmRing source, in AudioMix mix) => Device?.OpenFeed(frequency, channels, source, mix);

    public float ListenerVolume { get; internal set; } = 1f;

    public bool Paused
    {
        get => paused;
        internal set => paused = value;
    }

    /// <summary>The listener 3D sources are heard from: the first enabled one.</summary>
    public AudioListener? Listener => listeners.Count > 0 ? listeners[0] : null;

    /// <summary>Sources that are enabled (playing or not).</summary>
    public int SourceCount => sources.Count;

    internal void AddListener(AudioListener l) { if (!listeners.Contains(l)) listeners.Add(l); }
    internal void RemoveListener(AudioListener l) => listeners.Remove(l);

    internal void AddSource(AudioSource s)
    {
        if (s.systemSlot >= 0) return;
        s.systemSlot = sources.Count;
        sources.Add(s);
    }

    internal void RemoveSource(AudioSource s)
    {
        int i = s.systemSlot;
        if (i < 0) return;
        int last = sources.Count - 1;
        if (i != last)
        {
            var moved = sources[last];
            sources[i] = moved;
            moved.systemSlot = i;
        }
        sources.RemoveAt(last);
        s.systemSlot = -1;
    }

    public AudioMixerGroup? FindGroup(string name) => groups.TryGetValue(name, out var g) ? g : null;

    public AudioMixerGroup GetGroup(string name, AudioMixerGroup? parent = null)
    {
        if (groups.TryGetValue(name, out var g)) return g;
        g = new AudioMixerGroup(name, parent);
        groups[name] = g;
        return g;
    }

    void IEngineSystem.LateFrame()
    {
        float dt = Time.UnscaledDeltaTime;
        int frame = Time.FrameCount;
        // a source may stop (and leave the list) while it advances: walk backwards
        for (int i = sources.Count - 1; i >= 0; i--)
        {
            if (i >= sources.Count) continue;
            var s = sources[i];
            if (paused && !s.IgnoreListenerPause) continue;
            s.Advance(dt, frame);
        }
    }

    void IEngineSystem.EndFrame()
    {
        var device = Device;
        if (device == null) return;
        for (int i = 0; i < sources.Count; i++) sources[i].SyncDevice(device, paused);
        device.Update();
    }

    /// <summary>Gain, pitch and pan of a source as heard by the listener.</summary>
    internal AudioMix MixFor(AudioSource s, float volumeScale)
    {
        float gain = s.Volume * volumeScale;
        if (s.Mute) gain = 0f;
        if (s.OutputAudioMixerGroup != null) gain *= s.OutputAudioMixerGroup.EffectiveVolume;
        if (!s.IgnoreListenerVolume) gain *= ListenerVolume;
        float pan = s.PanStereo;
        float blend = s.SpatialBlend;
        var listener = Listener;
        if (blend > 0f && listener != null)
        {
            var lt = listener.Transform;
            var d = s.Transform.Position - lt.Position;
            float dist = d.Length();
            float att = s.Attenuation(dist);
            gain *= 1f + (att - 1f) * blend;
            float side = dist > 1e-4f ? Vector3.Dot(d / dist, lt.Right) : 0f;
            pan = pan * (1f - blend) + side * blend;
        }
        return new AudioMix(Math.Clamp(gain, 0f, 1f), s.Pitch, Math.Clamp(pan, -1f, 1f));
    }

    public void Dispose()
    {
        for (int i = sources.Count - 1; i >= 0; i--) sources[i].DropDeviceVoices();
        sources.Clear();
        listeners.Clear();
        Device?.Dispose();
        Device = null;
    }
}
