namespace Overland;

/// <summary>An authored sound of the manager: its clip and how its source plays it.</summary>
[Serializable]
public class AudioManagerSound
{
    public AudioClip? clip;
    public float volume = 1f;
    public bool playOnAwake;
    public bool loop;
    /// <summary>The source made for it when the manager is created.</summary>
    public AudioSource? source;
}

/// <summary>
/// Sound effects by name, one background music track chosen at random when the manager is
/// created, and a stream of random sounds that repeats none before all have played. Effects obey
/// the profile's effect switch and the music its music switch, read on every call.
/// </summary>
public class AudioManager : Singleton<AudioManager>
{
    public AudioManagerSound[] sounds = Array.Empty<AudioManagerSound>();
    public List<AudioManagerSound> musicBackground = new();
    public AudioSource? audioSourceBackgroundMusic;
    public float originalMusicVolume;
    public List<AudioClip> randomSounds = new();
    public float randomVolume = 1f;
    public AudioSource? audioSourceRandom;
    public List<AudioClip> UsedClips = new();

    /// <summary>Whether the background music is playing.</summary>
    public bool MusicPlaying => audioSourceBackgroundMusic != null && audioSourceBackgroundMusic.IsPlaying;

    public override void InitInstance()
    {
        base.InitInstance();
        foreach (var s in sounds)
        {
            // set after creation, as authored data would be: nothing starts by itself here
            var source = GameObject.AddComponent<AudioSource>(a => a.PlayOnAwake = false);
            s.source = source;
            source.Clip = s.clip;
            source.Volume = s.volume;
            source.PlayOnAwake = s.playOnAwake;
            source.Loop = s.loop;
        }

        audioSourceBackgroundMusic = GameObject.AddComponent<AudioSource>(a => a.PlayOnAwake = false);
        var music = musicBackground.RandomItem();
        audioSourceBackgroundMusic.Clip = music.clip;
        audioSourceBackgroundMusic.Loop = music.loop;
        audioSourceBackgroundMusic.Volume = music.volume;
        originalMusicVolume = music.volume;
        // a player who turned the music off does not hear it start
        if (music.playOnAwake && Player.Instance.MusicStatus) audioSourceBackgroundMusic.Play();

        audioSourceRandom = GameObject.AddComponent<AudioSource>(a => { a.PlayOnAwake = false; a.Volume = randomVolume; });
    }

    public void Play(string name)
    {
        if (!Player.Instance.SfxStatus) return;
        var s = Find(name);
        if (s == null) { NotFound(name); return; }
        s.source?.Play();
    }

    public void Stop(string name)
    {
        var s = Find(name);
        if (s == null) { NotFound(name); return; }
        s.source?.Stop();
    }

    public void StopAllSounds()
    {
        foreach (var s in sounds) s.source?.Stop();
    }

    /// <summary>Starts the music when the music switch is on and it is not playing already.</summary>
    public void PlayBackgroundMusic()
    {
        if (audioSourceBackgroundMusic == null || !Player.Instance.MusicStatus || audioSourceBackgroundMusic.IsPlaying) return;
        audioSourceBackgroundMusic.Play();
    }

    public void StopBackgroundMusic() => audioSourceBackgroundMusic?.Stop();

    public void SetMusicVolume(float value)
    {
        if (audioSourceBackgroundMusic != null) audioSourceBackgroundMusic.Volume = value;
    }

    public void ResetMusicVolume() => SetMusicVolume(originalMusicVolume);

    /// <summary>Applies the music switch after the option changed: on plays the music from the start, off stops it.</summary>
    public void SoundControl()
    {
        if (audioSourceBackgroundMusic == null) return;
        if (Player.Instance.MusicStatus) audioSourceBackgroundMusic.Play();
        else audioSourceBackgroundMusic.Stop();
    }

    /// <summary>Plays the next random sound unless one is playing; each clip plays once per cycle, in random order.</summary>
    public void PlayRandomSound()
    {
        if (audioSourceRandom == null || audioSourceRandom.IsPlaying || randomSounds.Count == 0) return;
        if (randomSounds.TrueForAll(UsedClips.Contains)) UsedClips.Clear();
        AudioClip clip;
        do clip = randomSounds.RandomItem();
        while (UsedClips.Contains(clip));
        UsedClips.Add(clip);
        audioSourceRandom.Clip = clip;
        audioSourceRandom.Play();
    }

    AudioManagerSound? Find(string name)
    {
        foreach (var s in sounds)
            if (s.clip != null && string.Equals(s.clip.Name, name, StringComparison.Ordinal)) return s;
        return null;
    }

    static void NotFound(string name) => Log.Error("-> Audio Manager is not found: " + name + "-> Please check sound name");
}

/// <summary>Fades of a source over time, run as routines on a scene object.</summary>
public static class AudioExtensions
{
    /// <summary>Lowers the volume to 0 over the time, then stops the source.</summary>
    public static IEnumerator FadeOut(AudioSource audioSource, float FadeTime)
    {
        float startVolume = audioSource.Volume;
        while (audioSource.Volume > 0f)
        {
            audioSource.Volume -= startVolume * Time.DeltaTime / FadeTime;
            yield return null;
        }
        audioSource.Stop();
    }

    /// <summary>Starts the source silent and raises it to the volume, by the whole range over the time.</summary>
    public static IEnumerator FadeIn(AudioSource audioSource, float FadeTime, float volume)
    {
        // a source cannot go above 1, so neither can the target
        float target = Math.Clamp(volume, 0f, 1f);
        audioSource.Volume = 0f;
        audioSource.Play();
        while (audioSource.Volume < target)
        {
            audioSource.Volume += Time.DeltaTime / FadeTime;
            yield return null;
        }
    }
}
