namespace Overland.Engine;

/// <summary>
/// A named bus that sources send their output to: its volume (and its parents') scales every
/// source routed through it. Groups are found by name in the running engine's mixer.
/// </summary>
public sealed class AudioMixerGroup : EngineObject
{
    float volume = 1f;

    internal AudioMixerGroup(string name, AudioMixerGroup? parent) { Name = name; Parent = parent; }

    public AudioMixerGroup? Parent { get; }

    /// <summary>Linear gain from 0 to 1.</summary>
    public float Volume { get => volume; set => volume = Math.Clamp(value, 0f, 1f); }

    public bool Mute { get; set; }

    /// <summary>The gain of this group times its parents'.</summary>
    public float EffectiveVolume
    {
        get
        {
            float v = 1f;
            for (var g = this; g != null; g = g.Parent)
            {
                if (g.Mute) return 0f;
                v *= g.volume;
            }
            return v;
        }
    }

    /// <summary>The group of that name, or null.</summary>
    public static AudioMixerGroup? Find(string name) => AudioSystem.Current.FindGroup(name);

    /// <summary>The group of that name, made (under the parent) when it does not exist yet.</summary>
    public static AudioMixerGroup Get(string name, AudioMixerGroup? parent = null) => AudioSystem.Current.GetGroup(name, parent);
}
