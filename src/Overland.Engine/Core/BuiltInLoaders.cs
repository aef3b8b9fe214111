using System.Runtime.CompilerServices;

namespace Overland.Engine;

/// <summary>Resource loaders of the engine's own asset types, registered when the engine assembly loads.</summary>
internal static class BuiltInLoaders
{
#pragma warning disable CA2255 // these types must load by path before any game code has run
    [ModuleInitializer]
    internal static void Register()
    {
        Resources.RegisterLoader(typeof(AudioClip), new[] { ".wav", ".ogg" }, (file, name, _) => AudioClip.FromFile(file, name));
        Resources.RegisterLoader(typeof(Texture2D), new[] { ".png" }, (file, name, _) => Texture2D.FromFile(file, name));
    }
#pragma warning restore CA2255
}
