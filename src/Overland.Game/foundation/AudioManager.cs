namespace Overland;

/// <summary>Sound effects and music by name.</summary>
public class AudioManager : Singleton<AudioManager>
{
    public bool MusicPlaying { get; protected set; }

    public void StopBackgroundMusic() => MusicPlaying = false;
}
