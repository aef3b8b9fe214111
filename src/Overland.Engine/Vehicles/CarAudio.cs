namespace Overland.Engine.Vehicles;

/// <summary>
/// The sounds of a car: an idle and a driving loop whose pitch follows the engine speed and whose
/// mix follows the throttle, an impact on every crash and the hiss of the air brakes when the
/// car comes to a stop. They go through the car's mixer group ("EngineExt" when it has one).
/// </summary>
public sealed class CarAudio : Behaviour
{
    public AudioClip? IdleClip, DriveClip, CrashClip, BrakeClip;
    public float IdleVolume = 0.45f, DriveVolume = 0.75f;
    public float PitchAtIdle = 0.9f, PitchAtMaxRpm = 1.9f;
    /// <summary>Blend between a flat 2D sound (0) and a sound placed at the car (1).</summary>
    public float SpatialBlend = 0.5f;

    CarController? car;
    AudioSource? idle, drive, fx;
    float lastSpeed;
    bool braking;

    public AudioSource? IdleSource => idle;
    public AudioSource? DriveSource => drive;

    protected override void Awake()
    {
        car = GetComponent<CarController>();
        var group = car?.FindMixerGroup("EngineExt") ?? car?.AudioMixer;
        idle = Loop(IdleClip, group);
        drive = Loop(DriveClip, group);
        fx = GameObject.AddComponent<AudioSource>(a => { a.PlayOnAwake = false; a.SpatialBlend = SpatialBlend; a.OutputAudioMixerGroup = group; });
        car?.OnCrashed.AddListener(OnCrash);
    }

    AudioSource? Loop(AudioClip? clip, AudioMixerGroup? group)
    {
        if (clip == null) return null;
        return GameObject.AddComponent<AudioSource>(a =>
        {
            a.Clip = clip; a.Loop = true; a.PlayOnAwake = false; a.Volume = 0f; a.SpatialBlend = SpatialBlend; a.OutputAudioMixerGroup = group;
        });
    }

    protected override void OnDestroy() => car?.OnCrashed.RemoveListener(OnCrash);

    void OnCrash(Collision c)
    {
        if (fx == null || CrashClip == null) return;
        fx.PlayOneShot(CrashClip, Mathx.Clamp01(c.RelativeVelocity.Length() / 12f));
    }

    protected override void Update()
    {
        var c = car;
        if (c == null) return;
        bool on = c.EngineRunning;
        float span = MathF.Max(1f, c.MaxEngineRPM - c.MinEngineRPM);
        float rpm01 = Mathx.Clamp01((c.EngineRPM - c.MinEngineRPM) / span);
        float pitch = Mathx.LerpUnclamped(PitchAtIdle, PitchAtMaxRpm, rpm01);
        float load = c.PermanentGas ? 1f : Mathx.Clamp01(c.ThrottleInput);
        Drive(idle, on, IdleVolume * (1f - 0.6f * load), pitch);
        Drive(drive, on, DriveVolume * (0.25f + 0.75f * load) * (0.4f + 0.6f * rpm01), pitch);
        // the air brakes sigh when a braked car comes to rest
        float speed = c.Speed;
        if (c.BrakeInput > 0.3f && speed > 8f) braking = true;
        if (braking && speed < 0.5f && lastSpeed >= 0.5f)
        {
            braking = false;
            if (fx != null && BrakeClip != null) fx.PlayOneShot(BrakeClip, 0.6f);
        }
        if (c.BrakeInput < 0.1f && speed > 1f) braking = false;
        lastSpeed = speed;
    }

    static void Drive(AudioSource? s, bool on, float volume, float pitch)
    {
        if (s == null) return;
        if (!on) { if (s.IsPlaying) s.Stop(); return; }
        if (!s.IsPlaying) s.Play();
        s.Volume = volume;
        s.Pitch = pitch;
    }
}
