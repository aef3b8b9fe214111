namespace Overland;

/// <summary>The garage's item database (its tables come with the catalogue).</summary>
public class DBAsset : Singleton<DBAsset>
{
}

/// <summary>Sound effects and music by name.</summary>
public class AudioManager : Singleton<AudioManager>
{
    public bool MusicPlaying { get; protected set; }

    public void StopBackgroundMusic() => MusicPlaying = false;
}

/// <summary>Driver avatars and company logos.</summary>
public class AvatarManager : Singleton<AvatarManager>
{
}

/// <summary>Carries the planned voyage from the menu to the drive.</summary>
public class MissionManager : Singleton<MissionManager>
{
}

/// <summary>The region's currency and money texts.</summary>
public class CurrencyManager : Singleton<CurrencyManager>
{
}
