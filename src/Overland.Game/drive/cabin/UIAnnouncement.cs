using Overland.Engine.Vehicles;

namespace Overland;

/// <summary>
/// The recorded cabin announcements in the player's language ("ENGLISH" when the language has
/// none): one at a time, routed outside or inside the bus with the camera view.
/// </summary>
public class UIAnnouncement : Singleton<UIAnnouncement>
{
    public enum Announcement { Starting = 0, Ending = 1, Resting = 2, RestEnding = 3, Catering = 4, SeatBell = 5, Info = 6 }

    /// <summary>Seconds of quiet between the start clip and the nice-journey clip.</summary>
    public const float NiceJourneyGap = 0.5f;

    public string testLanguage = "";
    public AudioMixerGroup? mixerGroupExt, mixerGroupInt;
    [NonSerialized] public SoundInfo? sounds;
    [NonSerialized] public AudioSource? source;

    [NonSerialized] CarCamera? camera;
    [NonSerialized] Routine? niceJourney;

    protected override void Start()
    {
        source = GameObject.AddComponent<AudioSource>(s => s.PlayOnAwake = false);
        if (mixerGroupExt != null && mixerGroupInt != null)
        {
            source.OutputAudioMixerGroup = mixerGroupExt;
            camera = GameManager.ins?.carCamera;
            if (camera != null)
            {
                camera.OnFirstPersonEnabled.AddListener(Inside);
                camera.OnFirstPersonDisabled.AddListener(Outside);
            }
        }
        sounds = testLanguage.Length > 0 ? RM.GetSoundInfo(testLanguage) : RM.GetSoundInfo(Localization.CurrentLanguage) ?? RM.GetSoundInfo("ENGLISH");
    }

    void Inside() { if (source != null) source.OutputAudioMixerGroup = mixerGroupInt; }
    void Outside() { if (source != null) source.OutputAudioMixerGroup = mixerGroupExt; }

    protected override void OnDestroy()
    {
        if (camera == null) return;
        camera.OnFirstPersonEnabled.RemoveListener(Inside);
        camera.OnFirstPersonDisabled.RemoveListener(Outside);
    }

    public void Play(int kind) => Play((Announcement)kind);

    /// <summary>Plays the kind's clip unless another announcement is playing.</summary>
    public void Play(Announcement kind)
    {
        if (source == null || sounds == null || source.IsPlaying || kind < Announcement.Starting || kind > Announcement.Info) return;
        var clip = Clip(sounds, kind);
        if (clip == null) return;
        source.Clip = clip;
        source.Play();
        if (kind == Announcement.Starting && sounds.niceJourney != null)
        {
            if (niceJourney != null) StopCoroutine(niceJourney);
            niceJourney = this.RunAfter(PlayNiceJourney, clip.Length + NiceJourneyGap);
        }
    }

    /// <summary>Started by its delayed call: it cuts off whatever plays at that moment.</summary>
    void PlayNiceJourney()
    {
        niceJourney = null;
        if (source == null || sounds?.niceJourney == null) return;
        source.Clip = sounds.niceJourney;
        source.Play();
    }

    public static AudioClip? Clip(SoundInfo s, Announcement kind) => kind switch
    {
        Announcement.Starting => s.journeyStarting,
        Announcement.Ending => s.journeyEnding,
        Announcement.Resting => s.journeyResting,
        Announcement.RestEnding => s.journeyRestEnding,
        Announcement.Catering => s.cateringStarting,
        Announcement.SeatBell => s.seatBell,
        Announcement.Info => s.captainInfo,
        _ => null,
    };
}
