namespace Overland.Engine;

/// <summary>
/// The ears of the scene: 3D sources are attenuated and panned from its position and facing.
/// The static volume and pause apply to every source (the trip pause sets the volume to 0).
/// </summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>Master gain from 0 to 1.</summary>
    public static float Volume
    {
        get => AudioSystem.Current.ListenerVolume;
        set => AudioSystem.Current.ListenerVolume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Holds every source that does not ignore the listener's pause.</summary>
    public static bool Pause
    {
        get => AudioSystem.Current.Paused;
        set => AudioSystem.Current.Paused = value;
    }

    protected override void OnEnable() => AudioSystem.Current.AddListener(this);
    protected override void OnDisable() => EngineCore.Current?.Service<AudioSystem>().RemoveListener(this);
}
