using System.Runtime.CompilerServices;

namespace Overland.Engine;

/// <summary>Resource loaders of the engine's own asset types, registered when the engine assembly loads.</summary>
internal static class BuiltInLoaders
{
    static readonly Dictionary<string, WeakReference<AudioClip>> clips = new(StringComparer.Ordinal);

#pragma warning disable CA2255 // these types must load by path before any game code has run
    [ModuleInitializer]
    internal static void Register()
    {
        Resources.RegisterLoader(typeof(AudioClip), new[] { ".wav", ".ogg" }, (file, name, _) => LoadClip(file, name));
    }
#pragma warning restore CA2255

    /// <summary>Clips are shared while someone holds them, so the device decodes a sound once however often it is loaded.</summary>
    static AudioClip LoadClip(string file, string name)
    {
        lock (clips)
        {
            if (clips.TryGetValue(file, out var weak) && weak.TryGetTarget(out var cached) && !cached.IsDestroyed) return cached;
        }
        var clip = AudioClip.FromFile(file, name);
        lock (clips) clips[file] = new WeakReference<AudioClip>(clip);
        return clip;
    }
}
